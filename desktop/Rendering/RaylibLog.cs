using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Raylib's log lines, printed as Raylib prints them ("WARNING: ..." on standard output), but for the window's
/// creation: when the display gives no OpenGL context (no GLX, no such version or pixel format) or its functions
/// cannot be loaded, Raylib logs a warning, carries on and crashes. Such a line, while the window is being opened,
/// ends the program with an error on standard error and exit code 1 instead. While a caller captures them,
/// warnings and errors go to its text instead (a shader compiler's log).
/// </summary>
internal static unsafe class RaylibLog
{
    const string NoOpenGlFunctions = "GLAD: Cannot load OpenGL extensions";
    const string GlfwError = "GLFW: Error: %i Description: %s";

    // The window system's errors that leave no context: API, version or pixel format unavailable.
    const int ApiUnavailable = 0x00010006, VersionUnavailable = 0x00010007, FormatUnavailable = 0x00010009;

    [ThreadStatic] static StringBuilder? t_Capture;
    static bool s_OpeningWindow;

    /// <summary>Takes over Raylib's log; call before the window opens.</summary>
    public static void Install() => Raylib.SetTraceLogCallback(&OnLine);

    /// <summary>Opens Raylib's window. A display without a usable OpenGL context ends the program (exit code 1).</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Install();
        s_OpeningWindow = true;
        try { Raylib.InitWindow(width, height, title); }
        finally { s_OpeningWindow = false; }
    }

    /// <summary>Runs <paramref name="action"/> with Raylib's warnings and errors appended to <paramref name="into"/>,
    /// a line each, instead of printed.</summary>
    public static T Capturing<T>(StringBuilder into, Func<T> action)
    {
        Install();
        t_Capture = into;
        try { return action(); }
        finally { t_Capture = null; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into the native caller.
        try
        {
            // A va_list can be read once: the line is formatted here and nowhere else.
            var form = Marshal.PtrToStringUTF8((IntPtr)format);
            var line = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (s_OpeningWindow && NoContext(form, line) is { } why)
            {
                Console.Out.Flush();
                Console.Error.WriteLine($"error: no window can be opened: the display gives no usable OpenGL context ({why}); use --headless");
                Environment.Exit(1);
            }
            if (t_Capture is { } capture)
            {
                if (level >= (int)TraceLogLevel.Warning) capture.AppendLine(line);
                return;
            }
            Console.WriteLine(Prefix((TraceLogLevel)level) + line);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"error: a Raylib log line could not be printed: {e.Message}");
        }
    }

    // Why the window will have no context, or null. A GLFW error line carries its code first.
    static string? NoContext(string? format, string line)
    {
        if (format == NoOpenGlFunctions) return "its OpenGL functions cannot be loaded";
        const string prefix = "GLFW: Error: ";
        if (format != GlfwError) return null;
        var rest = line.AsSpan(prefix.Length);
        int space = rest.IndexOf(' ');
        if (space < 0 || !int.TryParse(rest[..space], out var code)) return null;
        return code is ApiUnavailable or VersionUnavailable or FormatUnavailable
            ? line[(prefix.Length + space + 1)..].Replace("Description: ", "")
            : null;
    }

    static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
