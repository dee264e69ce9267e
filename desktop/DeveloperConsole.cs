using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Standard error as the developer's console: every failure, at error level, whether or not the engine log
/// is on; each distinct failure once, its repeats counted and reported once a second, before the next
/// distinct failure and at the end. While the engine log is on, its info and warning lines are copied here too.
/// </summary>
internal sealed class DeveloperConsole(TextWriter writer) : ILogObserver, IDisposable
{
    static readonly TimeSpan RepeatInterval = TimeSpan.FromSeconds(1);
    const int MaxRemembered = 10_000; // failures whose text changes every frame must not fill the memory
    readonly HashSet<string> m_Seen = new();
    readonly Dictionary<string, int> m_Repeats = new(); // unreported repeats by failure, in order of first repeat
    readonly Stopwatch m_SinceReport = Stopwatch.StartNew();

    public void Observe(LogEntry entry)
    {
        var report = ErrorReport.For(entry);
        lock (m_Seen)
        {
            // The engine log's own line first (a failed chunk is an info line there); errors are only reported.
            if (entry.Logged && entry.Level != LogLevel.Error)
                Write($"[{(entry.Level == LogLevel.Warning ? "warning" : "info")}] {entry.Text}");
            if (report is null) return;
            var (text, countRepeats) = report.Value;
            if (m_Seen.Count >= MaxRemembered && !m_Seen.Contains(text))
            {
                ReportRepeats();
                m_Seen.Clear();
            }
            if (m_Seen.Add(text))
            {
                ReportRepeats();
                Write("[error] " + text);
                return;
            }
            if (!countRepeats) return;
            m_Repeats[text] = m_Repeats.GetValueOrDefault(text) + 1;
            if (m_SinceReport.Elapsed >= RepeatInterval) ReportRepeats();
        }
    }

    /// <summary>The game starts afresh (--watch): its repeats so far are reported, and a failure seen before is shown again.</summary>
    public void NewRun()
    {
        lock (m_Seen)
        {
            ReportRepeats();
            m_Seen.Clear();
        }
    }

    /// <summary>Reports the repeats not yet reported.</summary>
    public void Dispose()
    {
        lock (m_Seen) ReportRepeats();
    }

    void ReportRepeats()
    {
        foreach (var (report, count) in m_Repeats)
            Write($"[error] (repeated {count} time{(count == 1 ? "" : "s")}) {report.Split('\n')[0]}");
        m_Repeats.Clear();
        m_SinceReport.Restart();
    }

    void Write(string line)
    {
        writer.WriteLine(line);
        writer.Flush();
    }
}
