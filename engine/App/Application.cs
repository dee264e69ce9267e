namespace Engine;

/// <summary>What the program knows about itself: its folders, identity, platform and run settings.
/// The host fills it at start.</summary>
public static class Application
{
    /// <summary>Application data folder: the game's sources as the runtime sees them.</summary>
    public static string DataPath { get; set; } = "";

    /// <summary>Packaged, read-only data folder (bundles, packaged manifest).</summary>
    public static string PackagedDataPath { get; set; } = "";

    /// <summary>Writable data folder (downloads).</summary>
    public static string WritableDataPath { get; set; } = "";

    /// <summary>The application identifier (the package name on a phone).</summary>
    public static string Identifier { get; set; } = "";

    /// <summary>The game's version as its game folder names it; empty when not given.</summary>
    public static string Version { get; set; } = "";

    public static RuntimePlatform Platform { get; set; } = DefaultPlatform(editor: false);

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor;

    /// <summary>True while the game runs (as opposed to a scene being edited).</summary>
    public static bool IsPlaying { get; set; }

    /// <summary>Frames per second asked for; -1 for the host's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Screen sleep time-out in seconds; <see cref="NeverSleep"/> keeps the screen awake.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguages.FromEnvironment();

    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    public static RuntimePlatform DefaultPlatform(bool editor)
    {
        if (OperatingSystem.IsWindows()) return editor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return editor ? RuntimePlatform.MacEditor : RuntimePlatform.MacPlayer;
        return editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
    }

    internal static void ResetForTests()
    {
        QuitRequested = false;
        TargetFrameRate = -1;
        SleepTimeout = SystemSetting;
        Platform = DefaultPlatform(false);
        IsPlaying = false;
    }
}
