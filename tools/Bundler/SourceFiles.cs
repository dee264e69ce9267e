using Engine;

namespace Zarvik.Bundler;

/// <summary>The files a build reads below a folder: every file matching a pattern, hidden ones left out
/// (<see cref="HiddenNames"/>), with its path relative to the folder ("/" separators), sorted ordinally.</summary>
public static class SourceFiles
{
    static readonly EnumerationOptions s_All = new() { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };

    /// <summary>The files below <paramref name="dir"/>; none for a missing folder. Fails with IOException or
    /// UnauthorizedAccessException when a folder cannot be listed.</summary>
    public static List<(string File, string Relative)> List(string dir, string pattern)
    {
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, pattern, s_All)
            .Select(f => (File: f, Relative: Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/')))
            .Where(f => !HiddenNames.IsHidden(f.Relative))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
    }
}
