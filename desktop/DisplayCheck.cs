using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>Checks, before the window library is asked for a window, that the X display can be opened: the
/// window library does not survive an unreachable display.</summary>
internal static partial class DisplayCheck
{
    const string Advice = "use --headless, or run under a virtual screen: xvfb-run -a ./run";

    /// <summary>Fails with ShellStartException when DISPLAY is unset or names a display that cannot be opened.
    /// Without the X library nothing is checked (the window library reports what it finds).</summary>
    public static void Require()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new ShellStartException($"no window can be opened: DISPLAY is not set; {Advice}");
        IntPtr handle;
        try { handle = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        if (handle == IntPtr.Zero)
            throw new ShellStartException($"no window can be opened: the display DISPLAY={display} cannot be reached; {Advice}");
        XCloseDisplay(handle);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
