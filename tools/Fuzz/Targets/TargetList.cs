namespace Zarvik.Fuzz;

/// <summary>Every fuzz target, in the order ./fuzz runs them.</summary>
internal static class TargetList
{
    public static readonly FuzzTarget[] All =
    [
        new BundleTarget(),
        new BundleManifestTarget(),
        new AssetMappingTarget(),
        new UpdateManifestTarget(),
        new SceneTarget(),
        new SkeletonTarget(),
        new MeshTarget(),
        new RapidJsonDecodeTarget(),
        new SprotoParseTarget(),
        new SprotoDecodeTarget(),
        new SprotoUnpackTarget(),
        new InflateTarget(),
        new LanguageFileTarget(),
    ];

    static readonly HarnessCheckTarget s_HarnessCheck = new();

    /// <summary>The target of that name, the harness's own check included.</summary>
    public static FuzzTarget? Find(string name) => name == s_HarnessCheck.Name ? s_HarnessCheck : All.FirstOrDefault(t => t.Name == name);
}
