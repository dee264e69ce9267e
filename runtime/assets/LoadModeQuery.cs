namespace Zarvik.Runtime;

/// <summary>The process-wide load mode as start-up, the pump and the module loader read it.</summary>
internal static class LoadModeQuery
{
    /// <summary>Obtains the asset manager (its creation switches the process to bundle mode) and reads the mode.</summary>
    public static AssetManager.AssetLoadMode Read()
    {
        _ = AssetManager.Instance;
        return AssetManager.loadMode;
    }
}
