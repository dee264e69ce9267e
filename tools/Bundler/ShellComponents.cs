using Engine;

namespace Zarvik.Bundler;

/// <summary>
/// The component types scene files may name beyond the engine's: the shell's own, by full name. The bundler checks
/// scenes without loading the shell (and so its Lua modules); a test holds this list to the shell's assembly.
/// </summary>
public static class ShellComponents
{
    public static readonly IReadOnlyList<string> FullNames =
    [
        "Launcher",
        "PlatformEventReceiver",
        "Corvane.I18N",
        "Corvane.I18NImage",
        "Corvane.I18NSpine",
        "Corvane.I18NTMPText",
        "Zarvik.Runtime.ArtText",
        "Zarvik.Runtime.ButtonHandler",
        "Zarvik.Runtime.ColliderBridge",
        "Zarvik.Runtime.Director",
        "Zarvik.Runtime.Downloader",
        "Zarvik.Runtime.Http",
        "Zarvik.Runtime.LuaBridge",
        "Zarvik.Runtime.LuaLocalization",
        "Zarvik.Runtime.LuaMonoBehaviour",
        "Zarvik.Runtime.PhotoshopBlendMode",
        "Zarvik.Runtime.SetRemoteImage",
        "Zarvik.Runtime.Updater",
    ];

    static readonly HashSet<string> s_Names = FullNames.Concat(FullNames.Select(n => n[(n.LastIndexOf('.') + 1)..])).ToHashSet(StringComparer.Ordinal);

    /// <summary>Whether a scene file's component type name resolves in the running shell, as <see cref="ComponentTypes"/>
    /// resolves it there: by full name, or by a short name no other component has.</summary>
    public static bool IsKnown(string name) => ComponentTypes.Resolve(name) is not null || s_Names.Contains(name);
}
