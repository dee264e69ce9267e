namespace Engine;

/// <summary>One line of the engine log as an observer sees it: the exception it reports and the engine object
/// whose callback raised it, where known, and whether the engine log itself was on to write it.</summary>
public sealed record LogEntry(LogLevel Level, string Text, Exception? Exception, EngineObject? Source, bool Logged);
