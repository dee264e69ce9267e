namespace Engine;

/// <summary>Writes log lines to a text writer (standard error), one prefixed line per entry.</summary>
public sealed class StreamLogSink(TextWriter writer) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        writer.WriteLine($"[{Prefix(level)}] {text}");
        writer.Flush();
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
