namespace Engine;

/// <summary>Sees every engine log line, also while the engine log is switched off (developer tools).</summary>
public interface ILogObserver
{
    void Observe(LogEntry entry);
}
