namespace Engine;

/// <summary>Appends timestamped log lines to a file; a file over the size limit is moved aside at open.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    const long MaxBytes = 4 * 1024 * 1024;
    readonly StreamWriter m_Writer;

    /// <summary>Opens (creating its folder) the log file; fails with an IOException when it cannot be written.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (File.Exists(path) && new FileInfo(path).Length > MaxBytes)
            File.Move(path, path + ".1", overwrite: true);
        m_Writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text) =>
        m_Writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{StreamLogSink.Prefix(level)}] {text}");

    public void Dispose() => m_Writer.Dispose();
}
