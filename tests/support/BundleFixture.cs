using System.Text;
using Engine;
using Zarvik.Runtime;

namespace Tests.Support;

/// <summary>Writes encrypted bundles and their manifest into a shell fixture's packaged folder and
/// registers that folder as a search path, as start-up does.</summary>
public static class BundleFixture
{
    /// <summary>Writes one bundle per entry of <paramref name="bundles"/> (its text assets by path) and the
    /// manifest "AssetBundles" with <paramref name="dependencies"/> (bundle → direct dependencies).</summary>
    public static void Write(ShellFixture shell, Dictionary<string, Dictionary<string, string>> bundles,
        Dictionary<string, string[]>? dependencies = null, Dictionary<string, byte[]>? images = null)
    {
        BundleKey.Set(ShellSettings.BundleKey);
        foreach (var (name, assets) in bundles)
        {
            var writer = new BundleWriter();
            foreach (var (path, text) in assets) writer.Add(path.ToLowerInvariant(), AssetKind.Text, Encoding.UTF8.GetBytes(text));
            if (images is not null)
                foreach (var (path, png) in images.Where(i => i.Key.StartsWith(name + ":", StringComparison.Ordinal)))
                    writer.Add(path[(name.Length + 1)..].ToLowerInvariant(), AssetKind.Image, png);
            writer.WriteTo(Path.Combine(shell.PackagedPath, name), BundleKey.Current!);
        }
        var manifest = new BundleManifest(bundles.Keys.Select(b =>
            new KeyValuePair<string, IEnumerable<string>>(b, dependencies?.GetValueOrDefault(b) ?? [])));
        new BundleWriter().Add(manifest).WriteTo(Path.Combine(shell.PackagedPath, BundleManifest.FileName), BundleKey.Current!);
        FileUtils.Instance.AddSearchPath(shell.WritablePath);
        FileUtils.Instance.AddSearchPath(shell.PackagedPath);
    }
}
