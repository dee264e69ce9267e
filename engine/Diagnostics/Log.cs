namespace Engine;

/// <summary>The engine log: info, warning and error lines to every sink while enabled.</summary>
public static class Log
{
    static readonly List<ILogSink> s_Sinks = new();

    /// <summary>The logger switch. Lines written while it is off are dropped.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Development override: lines are written even while <see cref="Enabled"/> is off.</summary>
    public static bool KeepOn { get; set; }

    public static void AddSink(ILogSink sink) { lock (s_Sinks) s_Sinks.Add(sink); }

    public static void RemoveSink(ILogSink sink) { lock (s_Sinks) s_Sinks.Remove(sink); }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception as an error line (type, message, stack) and hands it to the crash reporter.</summary>
    public static void Exception(Exception e)
    {
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        CrashReporter.ReportException(e);
    }

    static void Write(LogLevel level, string text)
    {
        if (!Enabled && !KeepOn) return;
        lock (s_Sinks)
            foreach (var sink in s_Sinks)
            {
                try { sink.Write(level, text); }
                catch (IOException) { /* a broken sink must not stop the frame */ }
            }
    }
}
