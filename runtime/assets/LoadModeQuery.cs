namespace Zarvik.Runtime;

/// <summary>The process-wide load mode as start-up and the module loader read it.</summary>
internal static class LoadModeQuery
{
    /// <summary>Until the asset manager exists, the shell reads loose files.</summary>
    public static AssetLoadMode Read() => AssetLoadMode.Editor;
}
