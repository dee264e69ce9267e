namespace Engine;

/// <summary>The engine log: info, warning and error lines to every sink while enabled, and to every
/// observer always.</summary>
public static class Log
{
    static readonly List<ILogSink> s_Sinks = new();
    static readonly List<ILogObserver> s_Observers = new();

    /// <summary>The logger switch. Lines written while it is off are dropped.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Development override: lines are written even while <see cref="Enabled"/> is off.</summary>
    public static bool KeepOn { get; set; }

    public static void AddSink(ILogSink sink) { lock (s_Sinks) s_Sinks.Add(sink); }

    public static void RemoveSink(ILogSink sink) { lock (s_Sinks) s_Sinks.Remove(sink); }

    public static void AddObserver(ILogObserver observer) { lock (s_Sinks) s_Observers.Add(observer); }

    public static void RemoveObserver(ILogObserver observer) { lock (s_Sinks) s_Observers.Remove(observer); }

    public static void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>An info line about a failure: the line is <paramref name="text"/>; observers also get <paramref name="cause"/>.</summary>
    public static void InfoOnFailure(string text, Exception cause) => Write(LogLevel.Info, text, cause);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception as an error line (type, message, stack) and hands it to the crash reporter.</summary>
    public static void Exception(Exception e) => CallbackException(e, null);

    /// <summary>The same as <see cref="Exception(System.Exception)"/>; observers also learn the object whose callback raised it.</summary>
    public static void CallbackException(Exception e, EngineObject? source)
    {
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", e, source);
        CrashReporter.ReportException(e);
    }

    static void Write(LogLevel level, string text, Exception? exception = null, EngineObject? source = null)
    {
        bool logged = Enabled || KeepOn;
        lock (s_Sinks)
        {
            if (logged)
                foreach (var sink in s_Sinks)
                {
                    try { sink.Write(level, text); }
                    catch (IOException) { /* a broken sink must not stop the frame */ }
                }
            if (s_Observers.Count == 0) return;
            var entry = new LogEntry(level, text, exception, source, logged);
            foreach (var observer in s_Observers)
            {
                try { observer.Observe(entry); }
                catch (IOException) { }
            }
        }
    }
}
