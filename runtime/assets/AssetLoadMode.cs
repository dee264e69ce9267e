namespace Zarvik.Runtime;

/// <summary>Where scripts and assets are read from: loose files, or the packaged asset bundles.</summary>
public enum AssetLoadMode
{
    Editor = 0,
    AssetBundle = 1,
}
