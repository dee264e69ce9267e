using Engine;

namespace Zarvik.Runtime;

/// <summary>File search paths and the shell's file operations.</summary>
public partial class FileUtils : Singleton<FileUtils>
{
    private readonly List<string> searchPaths = new();

    internal IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Appends <paramref name="path"/> unless an equal string (exact, case-sensitive) is in the list.</summary>
    public void AddSearchPath(string path)
    {
        if (!searchPaths.Contains(path)) searchPaths.Add(path);
    }

    /// <summary>Inserts <paramref name="path"/> at <paramref name="index"/> unless it is in the list already.
    /// Fails with ArgumentOutOfRangeException for an index outside 0..count; the list is then unchanged.</summary>
    public void InsertSearchPath(int index, string path)
    {
        if (index < 0 || index > searchPaths.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"search path index must be between 0 and {searchPaths.Count}");
        if (!searchPaths.Contains(path)) searchPaths.Insert(index, path);
    }

    /// <summary>The first search path under which <paramref name="filename"/> exists as a file, joined with it;
    /// otherwise the packaged data folder joined with it. Never fails for a missing file.</summary>
    public string FullPathForFilename(string filename)
    {
        foreach (var folder in searchPaths)
        {
            var full = Path.Combine(folder, filename);
            if (IsFileExists(full)) return full;
        }
        return Path.Combine(Application.PackagedDataPath, filename);
    }

    /// <summary>Whether a file (not a folder) exists at exactly <paramref name="path"/>.</summary>
    public bool IsFileExists(string path) => File.Exists(path);

    public static string GetWritablePath() => Application.WritableDataPath;

    /// <summary>Empties the holder, so the next <c>FileUtils.Instance</c> starts with no search paths.</summary>
    public override void Dispose() => ClearHolder();

    /// <summary>The whole text of a file; null when <paramref name="inFile"/> is empty or names no file.
    /// Clears the file's read-only attribute first. A failed read logs an error line and gives null.</summary>
    public static string? ReadAllText(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllText(inFile);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("ReadAllText failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }
}
