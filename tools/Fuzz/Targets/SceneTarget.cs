/*
 * Decodes the input as UTF-8 for SceneDefinition.Parse and passes its SceneFormatException on as
 * RejectedInput, the one exception Worker.RunOne counts as a refusal.
 */
using System.Text;
using Engine;

namespace Zarvik.Fuzz;

/// <summary>The scene reader: a scene file's JSON text.</summary>
internal sealed class SceneTarget : FuzzTarget
{
    public override string Name => "scene";
    public override string Description => "SceneDefinition.Parse of scene files";
    public override byte[]? MutateStructure(byte[] input, JsonMutator json) => json.Mutate(input);
    public override IReadOnlyList<byte[]> Dictionary => Tokens("{", "}", "[", "]", "\"", ":", ",", "\"objects\"", "\"components\"",
        "\"children\"", "\"fields\"", "\"type\"", "\"name\"", "\"id\"", "\"active\"", "\"position\"", "\"scale\"", "\"rotation\"",
        "true", "null", "1e999", "/* */", "//");

    public override void Run(byte[] input)
    {
        // Widening this catch would hide crashes: an exception of another type has to escape to be
        // reported with its stack.
        try { SceneDefinition.Parse(Encoding.UTF8.GetString(input), "fuzz"); }
        catch (SceneFormatException e) { throw new RejectedInput(e.Message); }
    }
}
