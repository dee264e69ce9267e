using System.Text;
using Engine;

namespace Zarvik.Fuzz;

/// <summary>The skeleton reader: a skeleton file's JSON text (skeletons arrive in downloaded bundles).</summary>
internal sealed class SkeletonTarget : FuzzTarget
{
    public override string Name => "skeleton";
    public override string Description => "SkeletonData.FromJson of skeleton files";
    public override byte[]? MutateStructure(byte[] input, JsonMutator json) => json.Mutate(input);
    public override IReadOnlyList<byte[]> Dictionary => Tokens("{", "}", "[", "]", "\"", ":", ",", "\"bones\"", "\"slots\"",
        "\"animations\"", "\"parent\"", "\"bone\"", "\"attachment\"", "\"rotate\"", "\"translate\"", "\"scale\"", "\"curve\"",
        "\"stepped\"", "\"time\"", "\"duration\"", "\"order\"", "-1", "1e999", "null");

    // every attachment resolves to one small sprite, so mutations get past the lookup of images
    static readonly Sprite s_Sprite = Sprite.FromTexture(new Texture2D(1, 1, [255, 255, 255, 255]));

    sealed class AnyImage : IAssetSource
    {
        public EngineObject? Load(string path, Type type) => s_Sprite;
    }

    static readonly AnyImage s_Images = new();

    public override void Run(byte[] input)
    {
        try { SkeletonData.FromJson(Encoding.UTF8.GetString(input), "fuzz", s_Images); }
        catch (InvalidDataException e) { throw new RejectedInput(e.Message); }
    }
}
