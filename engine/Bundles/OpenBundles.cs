namespace Engine;

/// <summary>The process-wide record of bundle files that are open or being opened, by full path,
/// so a file is never open twice.</summary>
internal static class OpenBundles
{
    static readonly Dictionary<string, AssetBundle?> s_Paths = new(StringComparer.Ordinal);
    static readonly List<AssetBundle> s_Open = new();

    /// <summary>Claims a path for opening; false when it is already open or opening.</summary>
    public static bool TryClaim(string fullPath)
    {
        lock (s_Paths) return s_Paths.TryAdd(fullPath, null);
    }

    public static void Opened(AssetBundle bundle)
    {
        lock (s_Paths)
        {
            s_Paths[bundle.FilePath] = bundle;
            s_Open.Add(bundle);
        }
    }

    public static void Release(string fullPath, AssetBundle? bundle = null)
    {
        lock (s_Paths)
        {
            s_Paths.Remove(fullPath);
            if (bundle is not null) s_Open.Remove(bundle);
        }
    }

    /// <summary>The open bundles in the order they were opened.</summary>
    public static AssetBundle[] All()
    {
        lock (s_Paths) return s_Open.ToArray();
    }
}
