using System.Diagnostics;

namespace Desktop;

/// <summary>
/// Watches the data folder's scripts (LuaScripts/**.lua) and scene files (scenes/*.scene.json and the scene
/// assets res/scenes/**.scene.json). A change is
/// reported once the files have been quiet for a moment, so the burst of events an editor's save makes (write,
/// truncate, rename over the old file) gives one report. Events arrive on a thread of the watcher; the frame
/// loop asks on the main thread.
/// </summary>
internal sealed class SourceWatch : IDisposable
{
    static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(200);

    readonly string m_DataDir;
    readonly FileSystemWatcher m_Watcher;
    readonly Stopwatch m_Clock = Stopwatch.StartNew();
    readonly object m_Lock = new();
    string? m_Changed; // the first file changed since the last report
    TimeSpan m_LastEvent;

    /// <summary>Starts watching. Fails with IOException when the system's file watches run out (inotify limits).</summary>
    public SourceWatch(string dataDir)
    {
        m_DataDir = dataDir;
        m_Watcher = new FileSystemWatcher(dataDir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        m_Watcher.Changed += (_, e) => Seen(e.FullPath);
        m_Watcher.Created += (_, e) => Seen(e.FullPath);
        m_Watcher.Deleted += (_, e) => Seen(e.FullPath);
        m_Watcher.Renamed += (_, e) =>
        {
            Seen(e.OldFullPath);
            Seen(e.FullPath);
        };
        // Events were lost (the queue overflowed): something may have changed, so the game restarts.
        m_Watcher.Error += (_, e) => Note("(events lost: " + e.GetException().Message + ")");
        m_Watcher.EnableRaisingEvents = true;
    }

    /// <summary>Whether a script or scene file path (relative to the data folder, "/" separators) is watched; hidden
    /// files (an editor's lock and swap files) are not.</summary>
    public static bool IsWatched(string relative)
    {
        if (Engine.HiddenNames.IsHidden(relative)) return false;
        if (relative.StartsWith("LuaScripts/", StringComparison.Ordinal)) return relative.EndsWith(".lua", StringComparison.Ordinal);
        if (relative.StartsWith("res/scenes/", StringComparison.Ordinal)) return relative.EndsWith(Engine.SceneLibrary.FileSuffix, StringComparison.Ordinal);
        return relative.StartsWith("scenes/", StringComparison.Ordinal) && relative.IndexOf('/', "scenes/".Length) < 0
            && relative.EndsWith(Engine.SceneLibrary.FileSuffix, StringComparison.Ordinal);
    }

    /// <summary>The first file changed (relative to the data folder) once the changes have settled; null while
    /// nothing changed or changes are still coming. Each change is reported once.</summary>
    public string? TakeSettled()
    {
        lock (m_Lock)
        {
            if (m_Changed is null || m_Clock.Elapsed - m_LastEvent < QuietTime) return null;
            var changed = m_Changed;
            m_Changed = null;
            return changed;
        }
    }

    public void Dispose() => m_Watcher.Dispose();

    void Seen(string fullPath)
    {
        var relative = Path.GetRelativePath(m_DataDir, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        if (IsWatched(relative)) Note(relative);
    }

    void Note(string what)
    {
        lock (m_Lock)
        {
            m_Changed ??= what;
            m_LastEvent = m_Clock.Elapsed;
        }
    }
}
