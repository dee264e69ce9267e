namespace Engine;

/// <summary>Where the {"asset": path} values of a bundle's prefabs and materials are looked up: the bundle
/// itself, then the other open bundles (its dependencies), then the world's assets.</summary>
internal sealed class BundleAssetSource(AssetBundle bundle) : IAssetSource
{
    public EngineObject? Load(string path, Type type)
    {
        if (bundle.Contains(path)) return bundle.LoadAsset(path, type);
        foreach (var other in OpenBundles.All())
            if (other != bundle && other.Contains(path)) return other.LoadAsset(path, type);
        return World.Current?.Assets.Load(path, type);
    }
}
