using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An open bundle file: an encrypted archive of named assets (FORMAT.md). Opening reads, decrypts and indexes
/// the whole file and keeps it in memory until <see cref="Unload"/>; an asset is decoded when it is first loaded,
/// on the thread that loads it (the main thread). A file can be open once at a time in the process.
/// Asset names compare lower-cased, with "/" separators; "res/..." also reads as "assets/res/...".
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // Every object a load made, mapped to all the objects of the same asset (a sprite and its texture).
    static readonly ConditionalWeakTable<EngineObject, EngineObject[]> s_Parts = new();

    readonly object m_Lock = new();
    readonly Dictionary<string, EngineObject[]> m_Loaded = new(StringComparer.Ordinal);
    readonly BundleAssetSource m_References;
    BundlePayload? m_Payload;

    AssetBundle(string fullPath, BundlePayload payload)
    {
        FilePath = fullPath;
        Name = Path.GetFileName(fullPath);
        m_Payload = payload;
        m_References = new BundleAssetSource(this);
    }

    /// <summary>The bundle file's full path.</summary>
    public string FilePath { get; }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => OpenBundles.All();

    /// <summary>Opens a bundle file; null (and one clear log line) when the file is missing, truncated, tampered with,
    /// encrypted with another key, or already open or opening. Fails with ArgumentException for an empty path.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var full = FullPath(path);
        if (!OpenBundles.TryClaim(full))
        {
            Log.Error($"asset bundle {full}: already open or being opened");
            return null;
        }
        var payload = Read(full, BundleKey.Current, null);
        return payload is null ? null : Opened(full, payload);
    }

    /// <summary>Starts opening off the main thread; poll the request's IsDone on the main thread. A bundle already open
    /// or opening ends the request without a bundle. Fails with ArgumentException for an empty path.</summary>
    public static AssetBundleRequest LoadFromFileAsync(string path)
    {
        var full = FullPath(path);
        if (!OpenBundles.TryClaim(full))
        {
            Log.Error($"asset bundle {full}: already open or being opened");
            return AssetBundleRequest.Refused();
        }
        var key = BundleKey.Current;
        return new AssetBundleRequest(full, request => Read(full, key, request.ReportProgress));
    }

    /// <summary>True when the bundle holds an asset of that name; false once unloaded. Fails with ArgumentException for an empty name.</summary>
    public bool Contains(string assetName)
    {
        var key = AssetNames.Normalize(assetName);
        lock (m_Lock) return m_Payload?.TryGet(key, out _) ?? false;
    }

    /// <summary>The stored names of every asset, sorted; empty once unloaded.</summary>
    public string[] GetAllAssetNames()
    {
        lock (m_Lock) return m_Payload?.Entries.Select(e => e.Name).Order(StringComparer.Ordinal).ToArray() ?? [];
    }

    /// <summary>The asset as <paramref name="type"/> (an image is a Sprite or a Texture2D); null when absent, of another
    /// type, or when its bytes do not decode (logged); the same object on a second load. Fails with ArgumentException for
    /// an empty name and InvalidOperationException once the bundle is unloaded.</summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = AssetNames.Normalize(assetName);
        BundleEntry entry;
        BundlePayload payload;
        lock (m_Lock)
        {
            payload = m_Payload ?? throw new InvalidOperationException($"asset bundle {Name} is unloaded");
            if (!payload.TryGet(key, out entry)) return null;
            if (m_Loaded.TryGetValue(key, out var cached) && !cached.Any(o => o.IsDestroyed)) return Pick(cached, type);
        }
        // Decoded outside the lock: a prefab's or material's references may load from other bundles.
        EngineObject[] parts;
        try { parts = BundleAssetDecoder.Decode(entry, payload.Bytes(entry), m_References); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"asset bundle {Name}: asset \"{key}\" cannot be loaded: {e.Message}");
            return null;
        }
        lock (m_Lock)
        {
            if (m_Loaded.TryGetValue(key, out var raced) && !raced.Any(o => o.IsDestroyed)) return Pick(raced, type);
            m_Loaded[key] = parts;
        }
        foreach (var p in parts) s_Parts.AddOrUpdate(p, parts);
        return Pick(parts, type);
    }

    /// <summary>The asset as <typeparamref name="T"/>; fails as <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string assetName) where T : EngineObject => (T?)LoadAsset(assetName, typeof(T));

    /// <summary>Closes the bundle, which then reads as destroyed; with true every object loaded from it is destroyed too,
    /// with false those objects stay usable. A second call does nothing.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        EngineObject[][] loaded;
        lock (m_Lock)
        {
            if (m_Payload is null) return;
            m_Payload = null;
            loaded = m_Loaded.Values.ToArray();
            m_Loaded.Clear();
        }
        OpenBundles.Release(FilePath, this);
        base.DestroyNow();
        if (unloadAllLoadedObjects)
            foreach (var parts in loaded)
                foreach (var p in parts) p.DestroyNow();
    }

    /// <summary>Unloads one loaded asset: it and the objects loaded with it (an image's sprite and texture) are destroyed;
    /// a later load decodes it again. Fails with ArgumentNullException for null and ArgumentException for a scene object,
    /// a component or a bundle.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is SceneObject or Component or AssetBundle)
            throw new ArgumentException($"{asset.GetType().Name} is not an asset; use EngineObject.Destroy or AssetBundle.Unload", nameof(asset));
        if (s_Parts.TryGetValue(asset, out var parts))
            foreach (var p in parts) p.DestroyNow();
        else asset.DestroyNow();
    }

    internal override void DestroyNow() => Unload(false);

    internal static AssetBundle Opened(string fullPath, BundlePayload payload)
    {
        var bundle = new AssetBundle(fullPath, payload);
        OpenBundles.Opened(bundle);
        return bundle;
    }

    static EngineObject? Pick(EngineObject[] parts, Type type) => parts.FirstOrDefault(type.IsInstanceOfType);

    static string FullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a bundle path is not empty", nameof(path));
        return Path.GetFullPath(path);
    }

    // Releases the claim on failure so the file can be tried again.
    static BundlePayload? Read(string fullPath, string? key, Action<float>? progress)
    {
        try { return BundleFile.Read(fullPath, key, progress); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OpenBundles.Release(fullPath);
            Log.Error($"asset bundle {fullPath}: {e.Message}");
            return null;
        }
    }
}
