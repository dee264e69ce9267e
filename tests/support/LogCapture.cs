/*
 * Adds itself to the engine log when constructed and keeps each line with its level, so tests can
 * filter by level until disposal removes it.
 */
using Engine;

namespace Tests.Support;

/// <summary>Collects the engine log's lines while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public LogCapture() => Log.AddSink(this);

    public void Write(LogLevel level, string text) => Lines.Add((level, text));

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.level == level).Select(l => l.text);

    public void Dispose() => Log.RemoveSink(this);
}
