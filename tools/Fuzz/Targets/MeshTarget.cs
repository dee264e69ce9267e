/*
 * Decodes the input as UTF-8 for Mesh.FromJson and turns its InvalidDataException into
 * RejectedInput, which Worker.RunOne reports as a refusal.
 */
using System.Text;
using Engine;

namespace Zarvik.Fuzz;

/// <summary>The mesh reader: a ".mesh.json" file's text (meshes arrive in downloaded bundles).</summary>
internal sealed class MeshTarget : FuzzTarget
{
    public override string Name => "mesh";
    public override string Description => "Mesh.FromJson of mesh files";
    public override byte[]? MutateStructure(byte[] input, JsonMutator json) => json.Mutate(input);
    public override IReadOnlyList<byte[]> Dictionary => Tokens("{", "}", "[", "]", "\"", ":", ",", "\"vertices\"", "\"uvs\"",
        "\"colors\"", "\"triangles\"", "\"#ffffff\"", "-1", "2147483648", "1e999", "0.5", "null");

    public override void Run(byte[] input)
    {
        // Only this exception type counts as a refusal; any other one leaves Run and is recorded
        // as a crash.
        try { Mesh.FromJson(Encoding.UTF8.GetString(input), "fuzz"); }
        catch (InvalidDataException e) { throw new RejectedInput(e.Message); }
    }
}
