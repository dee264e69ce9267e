namespace Zarvik.UpdateServer;

/// <summary>Maps a request target to a file below the served folder, refusing every name that could leave it.</summary>
public static class RequestName
{
    /// <summary>The file name a raw request target ("/a/b.bin?x") asks for, percent-decoded once; null when it is
    /// empty, absolute, or has empty, "." or ".." parts or a backslash.</summary>
    public static string? FromTarget(string rawTarget)
    {
        var path = rawTarget.Split('?', 2)[0];
        if (!path.StartsWith('/')) return null;
        string name;
        try { name = Uri.UnescapeDataString(path[1..]); }
        catch (UriFormatException) { return null; }
        if (name.Length == 0 || name.IndexOfAny(['\\', '\0']) >= 0) return null;
        return name.Split('/').Any(part => part is "" or "." or "..") ? null : name;
    }

    /// <summary>The real path of the file <paramref name="name"/> below <paramref name="root"/> (a real path: no links
    /// along it), or null unless it is a regular file whose real path, links resolved, lies inside the root too.</summary>
    public static string? Resolve(string root, string name)
    {
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!Inside(root, full)) return null;
        var real = RealFile.RealPath(full);
        return real is not null && Inside(root, real) && RealFile.IsRegular(real) ? real : null;
    }

    static bool Inside(string root, string path) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
