namespace Engine;

/// <summary>Which files of a game's folders a build leaves out: hidden ones, a relative path with a part that starts
/// with "." (".git/", an editor's ".x.swp" or lock file). A change to such a file changes nothing the game reads.</summary>
public static class HiddenNames
{
    /// <summary>Whether <paramref name="relativePath"/> ("/" separators) names a hidden file or lies in a hidden folder.</summary>
    public static bool IsHidden(string relativePath)
    {
        var rest = relativePath.AsSpan();
        while (true)
        {
            if (rest.StartsWith('.')) return true;
            var slash = rest.IndexOf('/');
            if (slash < 0) return false;
            rest = rest[(slash + 1)..];
        }
    }
}
