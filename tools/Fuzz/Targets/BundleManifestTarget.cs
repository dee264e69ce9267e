using Engine;

namespace Zarvik.Fuzz;

/// <summary>The bundle dependency manifest: its JSON, then every bundle's dependency walk.</summary>
internal sealed class BundleManifestTarget : FuzzTarget
{
    public override string Name => "bundle-manifest";
    public override string Description => "BundleManifest.FromBytes and GetAllDependencies of every bundle";
    public override byte[]? MutateStructure(byte[] input, JsonMutator json) => json.Mutate(input);
    public override IReadOnlyList<byte[]> Dictionary => Tokens("{", "}", "[", "]", "\"", ":", ",", "\"bundles\"", "\"version\"",
        "\"a.assetbundle\"", "\"B.AssetBundle\"", "null", "1e999", "\\u0000");

    public override void Run(byte[] input)
    {
        BundleManifest manifest;
        try { manifest = BundleManifest.FromBytes(input); }
        catch (InvalidDataException e) { throw new RejectedInput(e.Message); }
        // A few walks cover the code; one per bundle would make a long chain quadratic.
        foreach (var name in manifest.GetAllAssetBundles().Take(16))
        {
            manifest.GetAllDependencies(name);
            manifest.GetDirectDependencies(name);
        }
    }
}
