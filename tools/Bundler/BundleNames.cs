using Engine;

namespace Zarvik.Bundler;

/// <summary>The rules for bundle names: they become file names and the right half of mapping lines.</summary>
public static class BundleNames
{
    static readonly string[] s_Reserved = [PackagedNames.MappingBundle, PackagedNames.LuaBundle, PackagedNames.DependencyManifest, BuildState.FileName];

    /// <summary>Fails with BundlerException for an empty name, a character other than letters, digits, '.', '_'
    /// and '-', or a name the build uses itself.</summary>
    public static void Check(string name, string where)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            throw new BundlerException($"{where}: bundle name \"{name}\" may hold only letters, digits, '.', '_' and '-'");
        if (s_Reserved.Contains(name, StringComparer.OrdinalIgnoreCase))
            throw new BundlerException($"{where}: bundle name \"{name}\" is used by the build itself; name the bundle in bundles.json");
    }
}
