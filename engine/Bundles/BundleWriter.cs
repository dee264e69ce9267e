namespace Engine;

/// <summary>Collects named assets and writes them as one encrypted bundle file. The order of adding does not
/// matter: the same assets under the same key always give the same bytes.</summary>
public sealed class BundleWriter
{
    readonly Dictionary<string, (AssetKind kind, byte[] bytes)> m_Assets = new(StringComparer.Ordinal);

    /// <summary>The stored (lower-cased) names added so far.</summary>
    public IReadOnlyCollection<string> AssetNames => m_Assets.Keys;

    public int Count => m_Assets.Count;

    /// <summary>Adds an asset under its name as stored (see <see cref="Engine.AssetNames.Normalize"/>). Fails with
    /// ArgumentException for an empty name, a name already added or an undefined kind.</summary>
    public BundleWriter Add(string assetName, AssetKind kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(kind)) throw new ArgumentException($"unknown asset kind {(byte)kind}", nameof(kind));
        var name = Engine.AssetNames.Normalize(assetName);
        if (!m_Assets.TryAdd(name, (kind, bytes))) throw new ArgumentException($"asset \"{name}\" is added twice", nameof(assetName));
        return this;
    }

    /// <summary>Adds the dependency manifest under <see cref="BundleManifest.AssetName"/>; fails with ArgumentException when one was added.</summary>
    public BundleWriter Add(BundleManifest manifest) =>
        Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToBytes());

    /// <summary>The bundle file's bytes; fails with ArgumentException unless the key has 16 characters.</summary>
    public byte[] ToBytes(string key) =>
        BundleFile.Seal(BundlePayload.Serialize(m_Assets.Select(a => (a.Key, a.Value.kind, a.Value.bytes))), key);

    /// <summary>Writes the bundle file, replacing any file there in one step. Fails with ArgumentException for a
    /// bad key and IOException or UnauthorizedAccessException when the file cannot be written.</summary>
    public void WriteTo(string path, string key)
    {
        var bytes = ToBytes(key);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }
}
