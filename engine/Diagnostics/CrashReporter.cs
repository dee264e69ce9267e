using System.Text;

namespace Engine;

/// <summary>
/// Writes crash reports (name, message, stack) as small text files into a reports folder.
/// Reports are written only once the exception handler is enabled; a report identical to an
/// earlier one of this process is counted, not written again, so an error repeated every
/// frame leaves one file.
/// </summary>
public static class CrashReporter
{
    const int MaxFiles = 100;
    static readonly HashSet<string> s_Seen = new();
    static int s_Sequence;

    /// <summary>Folder the report files go to; nothing is written while it is null.</summary>
    public static string? ReportsFolder { get; set; }

    public static bool HandlerEnabled { get; private set; }

    /// <summary>Starts reporting: unhandled exceptions of the process and exceptions the engine catches.</summary>
    public static void EnableExceptionHandler()
    {
        if (HandlerEnabled) return;
        HandlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) ReportException(ex);
        };
    }

    /// <summary>Reports an exception the program caught and goes on from.</summary>
    public static void ReportException(Exception e) =>
        ReportHandled(e.GetType().Name, e.Message, e.StackTrace ?? "");

    /// <summary>Writes one report file; never fails (a report that cannot be written is dropped).</summary>
    public static void ReportHandled(string name, string message, string stack)
    {
        var folder = ReportsFolder;
        if (!HandlerEnabled || folder is null) return;
        lock (s_Seen)
        {
            if (!s_Seen.Add(name + "\n" + message + "\n" + stack)) return;
            try
            {
                Directory.CreateDirectory(folder);
                var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff");
                var file = Path.Combine(folder, $"{stamp}-{++s_Sequence:D4}-{Sanitize(name)}.txt");
                var text = new StringBuilder()
                    .Append("name: ").AppendLine(name)
                    .Append("time: ").AppendLine(DateTime.UtcNow.ToString("o"))
                    .Append("message: ").AppendLine(message)
                    .AppendLine("stack:").AppendLine(stack)
                    .ToString();
                File.WriteAllText(file, text);
                Prune(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    static void Prune(string folder)
    {
        var files = Directory.GetFiles(folder, "*.txt");
        if (files.Length <= MaxFiles) return;
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var old in files.AsSpan(0, files.Length - MaxFiles)) File.Delete(old);
    }

    static string Sanitize(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.Length == 0 ? "report" : sb.ToString(0, Math.Min(sb.Length, 40));
    }

    /// <summary>Forgets the handler state and seen reports (tests start each case clean).</summary>
    internal static void ResetForTests()
    {
        HandlerEnabled = false;
        ReportsFolder = null;
        lock (s_Seen) s_Seen.Clear();
    }
}
