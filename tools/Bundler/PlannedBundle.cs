using Engine;

namespace Zarvik.Bundler;

/// <summary>A bundle the build writes: its name, its assets and the bundles it needs loaded first.</summary>
public sealed class PlannedBundle(string name)
{
    public string Name { get; } = name;

    public List<PlannedAsset> Assets { get; } = new();

    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>The bundle file's bytes under <paramref name="key"/>; equal inputs give equal bytes.</summary>
    public byte[] Encode(string key)
    {
        var writer = new BundleWriter();
        foreach (var a in Assets) writer.Add(a.AssetPath, a.Kind, a.Bytes);
        return writer.ToBytes(key);
    }
}
