namespace Engine;

/// <summary>The one spelling of an asset name inside bundles: lower case, "/" separators,
/// and "res/..." read as "assets/res/..." (the short form scene files use).</summary>
public static class AssetNames
{
    /// <summary>The stored form of <paramref name="name"/>; fails with ArgumentException for an empty name.</summary>
    public static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var n = name.Trim().Replace('\\', '/').ToLowerInvariant();
        if (n.Length == 0) throw new ArgumentException("an asset name is not empty", nameof(name));
        return n.StartsWith("res/", StringComparison.Ordinal) ? "assets/" + n : n;
    }
}
