using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Gets assets by path for scripts and services: finds an asset's bundle through the mapping file, caches
/// synchronous loads with a reference count per asset (each cached asset holding one reference on its
/// bundle), loads asynchronously through the asset-bundle manager or, for unmapped paths, a web request to
/// the packaged data folder. Holds the process-wide load mode, which the host sets once at start-up.
/// </summary>
public class AssetManager : Singleton<AssetManager>
{
    /// <summary>Where assets and scripts come from.</summary>
    public enum AssetLoadMode
    {
        /// <summary>Development: loose files, no bundles.</summary>
        Editor = 0,
        /// <summary>Devices: asset bundles through the mapping file.</summary>
        AssetBundle = 1,
    }

    public struct AssetInfo
    {
        public EngineObject? obj;
        public int rc;
        public string assetBundleName;
        public string path;

        public AssetInfo(EngineObject? obj, int rc, string assetBundleName, string path)
        {
            this.obj = obj;
            this.rc = rc;
            this.assetBundleName = assetBundleName;
            this.path = path;
        }
    }

    public struct LoadAssetTask
    {
        public string path;
        public string assetBundleName;
        public Type? type;
        public Action<string, EngineObject?>? callback;

        public LoadAssetTask(string path, string assetBundleName, Type? type, Action<string, EngineObject?>? callback)
        {
            this.path = path;
            this.assetBundleName = assetBundleName;
            this.type = type;
            this.callback = callback;
        }
    }

    public struct RequestAssetTask
    {
        public string path;
        public WebRequest request;
        public Type? type;
        public Action<string, EngineObject?>? callback;

        public RequestAssetTask(string path, WebRequest request, Type? type, Action<string, EngineObject?>? callback)
        {
            this.path = path;
            this.request = request;
            this.type = type;
            this.callback = callback;
        }
    }

    public const string ResRoot = PackagedNames.ResRoot;

    /// <summary>The process-wide load mode: Editor until the host sets it at start-up (scripts may change it).</summary>
    public static AssetLoadMode loadMode = AssetLoadMode.Editor;

    /// <summary>Whether assets and scripts come from bundles.</summary>
    public static bool BundleMode => loadMode == AssetLoadMode.AssetBundle;

    private readonly Dictionary<string, AssetInfo> assetCache;
    private readonly Dictionary<string, string> path2assetbundle;
    private readonly List<LoadAssetTask> loadingList;
    private readonly List<RequestAssetTask> requestingList;

    public AssetManager()
    {
        assetCache = new();
        path2assetbundle = new();
        loadingList = new();
        requestingList = new();
    }

    public AssetLoadMode LoadMode
    {
        get => loadMode;
        set => loadMode = value;
    }

    internal IReadOnlyDictionary<string, AssetInfo> Cache => assetCache;

    /// <summary>Drops the service and puts the mode back to editor (tests start each case clean).</summary>
    internal static void ForgetForTests()
    {
        ClearHolder();
        loadMode = AssetLoadMode.Editor;
    }
    internal int WaitingCount => loadingList.Count;
    internal int RequestingCount => requestingList.Count;

    /// <summary>Reads the mapping (<see cref="AssetMapping"/>) from the text asset "Assets/res/mapping.bytes" of the bundle
    /// <paramref name="path"/>. Fails with InvalidOperationException when the bundle holds no mapping (the mapping is then empty).</summary>
    public void InitMapping(string path)
    {
        var bundle = AssetBundleManager.Instance.LoadOrRetain(path);
        var text = bundle?.LoadAsset<TextAsset>(AssetNames.Normalize(PackagedNames.MappingAsset));
        path2assetbundle.Clear();
        if (text is null) throw new InvalidOperationException($"the bundle {path} holds no {PackagedNames.MappingAsset}");
        AssetMapping.Read(text.Text, path2assetbundle);
        AssetBundleManager.Instance.UnloadOrRelease(path, false);
    }

    /// <summary>The mapping's bundle name for <paramref name="path"/> (exact match), or null.</summary>
    public string? GetAssetBundleName(string path) => path2assetbundle.TryGetValue(path, out var name) ? name : null;

    /// <summary>Loads one asset without caching it (a cached entry is returned as it is). In bundle mode an
    /// unmapped path is reported to the crash reporter, logged, and fails with KeyNotFoundException.</summary>
    public AssetInfo Load(string path, Type? type, AssetBundle? bundle)
    {
        if (assetCache.TryGetValue(path, out var cached)) return cached;
        var entry = new AssetInfo(null, 1, "", path);
        if (BundleMode)
        {
            if (bundle is null)
            {
                var name = GetAssetBundleName(path);
                if (string.IsNullOrEmpty(name))
                {
                    CrashReporter.ReportHandled("AssetException", "Can't find asset", path);
                    Log.Error(string.Format("Can't find asset {0}", path));
                    throw new KeyNotFoundException("Can't find asset " + path);
                }
                entry.assetBundleName = name;
                bundle = AssetBundleManager.Instance.LoadOrRetain(name);
            }
            entry.obj = bundle?.LoadAsset(path.ToLowerInvariant(), type ?? typeof(EngineObject));
        }
        return entry;
    }

    /// <summary>Puts a path under "Assets/res" (a path already there, or under "Assets/resources", stays).</summary>
    public string FormatAssetPath(string path)
    {
        if (path.StartsWith(ResRoot, StringComparison.Ordinal)) return path;
        var joined = path.Length == 0 ? ResRoot : Path.Combine(ResRoot, path);
        return joined.Replace('\\', '/');
    }

    /// <summary>Always the empty string.</summary>
    public string GetAssetPath(SceneObject go) => "";

    /// <summary>A cached, counted load: the first load of a path caches it (with one reference on its bundle in
    /// bundle mode), later loads add to its count. Fails as <see cref="Load"/> for an unmapped path.</summary>
    public EngineObject? LoadOrRetain(string path, Type? type = null)
    {
        var formatted = FormatAssetPath(path);
        type ??= DetectType(formatted);
        if (TryAddToCount(formatted, 1, out var info)) return info.obj;
        var entry = Load(formatted, type, null);
        assetCache[formatted] = entry;
        return entry.obj;
    }

    public void Retain(string path) => TryAddToCount(FormatAssetPath(path), 1, out _);

    public void Retain(AssetInfo asset, string path)
    {
        asset.rc++;
        assetCache[path] = asset;
    }

    /// <summary>Subtracts 1 from a cached asset's count; never unloads.</summary>
    public void Release(string path) => TryAddToCount(FormatAssetPath(path), -1, out _);

    public void Release(AssetInfo asset, string path)
    {
        asset.rc--;
        assetCache[path] = asset;
    }

    /// <summary>Unloads a cached asset whatever its count, giving back its bundle reference in bundle mode.</summary>
    public void Unload(string path)
    {
        var formatted = FormatAssetPath(path);
        if (!assetCache.TryGetValue(formatted, out var info))
        {
            Log.Warning("AssetManager:Unload target is not exist " + formatted);
            return;
        }
        if (BundleMode) AssetBundleManager.Instance.UnloadOrRelease(info.assetBundleName, true);
        assetCache.Remove(formatted);
    }

    /// <summary>Releases a cached asset, unloading it at its last reference; nothing for a path not cached.</summary>
    public void UnloadOrRelease(string path)
    {
        var formatted = FormatAssetPath(path);
        if (!assetCache.TryGetValue(formatted, out var info)) return;
        if (info.rc <= 1) Unload(formatted);
        else TryAddToCount(formatted, -1, out _);
    }

    // Adds delta to the count cached under path; false when nothing is cached there.
    bool TryAddToCount(string path, int delta, out AssetInfo info) =>
        RefCounts.TryAdd(assetCache, path, delta, static (ref AssetInfo a) => ref a.rc, out info);

    /// <summary>The asset type of a path by its extension (exact, case-sensitive); text for anything else.</summary>
    public Type DetectType(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return (dot < 0 ? "" : name[dot..]) switch
        {
            ".prefab" => typeof(SceneTemplate),
            ".png" or ".jpg" => typeof(Sprite),
            ".mp3" or ".wav" => typeof(AudioClip),
            ".mat" => typeof(Material),
            ".shader" => typeof(Shader),
            ".controller" => typeof(AnimatorController),
            _ => typeof(TextAsset),
        };
    }

    /// <summary>The asset-bundle manager's completion callback: loads the waiting assets of that bundle and hands them out.</summary>
    public void OnAssetBundleLoaded(string path, AssetBundle? bundle, int rc)
    {
        foreach (var task in loadingList.ToArray())
        {
            if (FileUtils.Instance.FullPathForFilename(task.assetBundleName) != path) continue;
            var entry = Load(task.path, task.type, bundle);
            if (entry.obj is not null) task.callback?.Invoke(task.path, entry.obj);
            loadingList.Remove(task);
        }
    }

    /// <summary>Completes the web-request reads that are done; called once per frame.</summary>
    public void Update()
    {
        for (int i = requestingList.Count - 1; i >= 0; i--)
        {
            var task = requestingList[i];
            if (!task.request.IsDone) continue;
            if (string.IsNullOrEmpty(task.request.Error))
            {
                if (task.type == typeof(TextAsset))
                    task.callback?.Invoke(task.path, new TextAsset(task.request.Data) { Name = Path.GetFileName(task.path) });
            }
            else
            {
                Log.Info(string.Format("Load asset error: {0}", task.request.Error));
            }
            task.request.Dispose();
            requestingList.RemoveAt(i);
        }
    }

    /// <summary>Starts an asynchronous load of <paramref name="path"/> exactly as given: through its bundle when the
    /// mapping knows it, else by reading it from the packaged data folder (text assets only reach the callback).</summary>
    public void LoadAssetAsync(string path, Type? type, Action<string, EngineObject?>? callback)
    {
        var bundleName = GetAssetBundleName(path);
        if (bundleName is not null)
        {
            loadingList.Add(new LoadAssetTask(path, bundleName, type, callback));
            AssetBundleManager.Instance.LoadAsync(bundleName, OnAssetBundleLoaded, null);
            return;
        }
        var request = WebRequest.Get(new Uri(Path.Combine(Engine.Application.PackagedDataPath, path)).AbsoluteUri);
        request.Send();
        requestingList.Add(new RequestAssetTask(path, request, type, callback));
    }

    /// <summary>Not supported: always fails with NotImplementedException, so releasing the service fails and it stays.</summary>
    public override void Dispose() => throw new NotImplementedException("the asset manager lives as long as the process");

    /// <summary>In bundle mode, closes the bundles whose count ran out.</summary>
    public void UnloadUnusedAssets()
    {
        if (BundleMode) AssetBundleManager.Instance.UnloadUnusedAssetBundles();
    }

    /// <summary>Releases one reference of every cached asset whose path does not contain "UpdateMain".</summary>
    public void UnloadUpdaterUnusedAssetBundles()
    {
        var paths = assetCache.Values.Select(a => a.path).Where(p => !p.Contains("UpdateMain", StringComparison.Ordinal)).ToList();
        for (int i = paths.Count - 1; i >= 0; i--) UnloadOrRelease(paths[i]);
    }

    /// <summary>A full garbage collection of the runtime.</summary>
    public void onGC()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
