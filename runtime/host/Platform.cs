using Engine;

namespace Zarvik.Runtime;

/// <summary>Which platform the shell runs on. The three answers exclude each other; a stand-alone desktop build answers false to all.</summary>
public static class Platform
{
    /// <summary>True only inside the editor on Windows.</summary>
    public static bool isWindowsPlatform() => Application.Platform == RuntimePlatform.WindowsEditor;

    public static bool isAndroidPlatform() => Application.Platform == RuntimePlatform.Android;

    public static bool isIosPlatform() => Application.Platform == RuntimePlatform.IPhone;
}
