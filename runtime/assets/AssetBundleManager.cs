using System.Diagnostics;
using System.Text;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Opens the game's asset bundles with their dependencies, counts references per open bundle and runs
/// the queue of asynchronous opens that the frame pump advances. Everything is keyed by the full path
/// the search paths give for a bundle name.
/// </summary>
public class AssetBundleManager : Singleton<AssetBundleManager>
{
    /// <summary>An open bundle and its reference count.</summary>
    public struct AssetBundleInfo
    {
        public int rc;
        public AssetBundle? ab;

        public AssetBundleInfo(int rc, AssetBundle? ab)
        {
            this.rc = rc;
            this.ab = ab;
        }
    }

    /// <summary>One asynchronous open: the bundle it opens and the request it belongs to.</summary>
    public struct LoadAssetBundleTask
    {
        public string path;
        public string targetPath;
        public AssetBundleRequest? request;
        public Action<string, AssetBundle?, int>? callback;

        public LoadAssetBundleTask(string path, string targetPath, AssetBundleRequest? request, Action<string, AssetBundle?, int>? callback)
        {
            this.path = path;
            this.targetPath = targetPath;
            this.request = request;
            this.callback = callback;
        }
    }

    public const string ManifestBundleName = PackagedNames.DependencyManifest;
    public const int MAX_LOADING_COUNT_ONETIME = 5;

    private readonly Dictionary<string, AssetBundleInfo> assetBundleCache = new();
    private readonly Dictionary<string, string> path2fullPath = new();
    private BundleManifest? manifest;
    private readonly Queue<LoadAssetBundleTask> asyncLoadQueue = new();
    private readonly List<LoadAssetBundleTask> loadingList = new();

    // Tasks for a bundle whose open is already in flight: they wait for that open instead of starting another.
    private readonly Dictionary<string, List<LoadAssetBundleTask>> waitingForOpen = new();

    internal IReadOnlyDictionary<string, AssetBundleInfo> Cache => assetBundleCache;

    /// <summary>Closes what the service holds and drops it (tests start each case clean).</summary>
    internal static void ForgetForTests()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        ClearHolder();
    }
    internal int QueuedCount => asyncLoadQueue.Count;
    internal int LoadingCount => loadingList.Count;

    /// <summary>Reads the manifest; an error of <see cref="InitManifest"/> reaches the caller and the service stays.</summary>
    public override void Init()
    {
        base.Init();
        InitManifest();
    }

    /// <summary>(Re)reads the dependency manifest from the bundle "AssetBundles". Fails with
    /// InvalidOperationException when that bundle cannot be opened.</summary>
    public void InitManifest()
    {
        if (manifest is not null)
        {
            AssetBundle.UnloadAsset(manifest);
            manifest = null;
        }
        var full = FileUtils.Instance.FullPathForFilename(ManifestBundleName);
        Log.Info("[AssetBundleManager] AssetBundles: " + full);
        var bundle = AssetBundle.LoadFromFile(full)
            ?? throw new InvalidOperationException($"the bundle manifest {full} cannot be opened");
        manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        bundle.Unload(false);
    }

    /// <summary>Opens one bundle file synchronously with the count 1, replacing any entry; no dependencies.
    /// Returns null when the file cannot be opened (the entry is written all the same).</summary>
    public AssetBundle? Load(string fullPath)
    {
        var clock = Stopwatch.StartNew();
        var ab = AssetBundle.LoadFromFile(fullPath);
        Log.Info("[AssetBundleManager] Load: " + fullPath + " cost: " + (float)clock.Elapsed.TotalSeconds + "s");
        assetBundleCache[fullPath] = new AssetBundleInfo(1, ab);
        return ab;
    }

    /// <summary>Opens a bundle and its dependencies, or adds a reference to those already held. Fails with
    /// InvalidOperationException while there is no manifest.</summary>
    public AssetBundle? LoadOrRetain(string path)
    {
        foreach (var name in Dependencies(path)) LoadOrRetain(name);
        var full = FileUtils.Instance.FullPathForFilename(path);
        if (TryAddToCount(full, 1, out var info)) return info.ab;
        path2fullPath[path] = full;
        return Load(full);
    }

    public void Retain(string fullPath) => TryAddToCount(fullPath, 1, out _);

    public void Retain(string fullPath, AssetBundleInfo info)
    {
        info.rc++;
        assetBundleCache[fullPath] = info;
    }

    /// <summary>Subtracts 1 from a held bundle's count; never closes anything (the flag has no effect).</summary>
    public void Release(string fullPath, bool unloadAllLoadedObject) => TryAddToCount(fullPath, -1, out _);

    public void Release(string fullPath, AssetBundleInfo info, bool unloadAllLoadedObjects)
    {
        info.rc--;
        assetBundleCache[fullPath] = info;
    }

    // Adds delta to the count held under fullPath; false when nothing is held there.
    bool TryAddToCount(string fullPath, int delta, out AssetBundleInfo info) =>
        RefCounts.TryAdd(assetBundleCache, fullPath, delta, static (ref AssetBundleInfo i) => ref i.rc, out info);

    /// <summary>Closes one held bundle whatever its count.</summary>
    public void Unload(string fullPath, bool unloadAllLoadedObjects)
    {
        Log.Info("[AssetBundleManager] Unload: " + fullPath);
        if (!assetBundleCache.TryGetValue(fullPath, out var info)) return;
        info.ab?.Unload(unloadAllLoadedObjects);
        assetBundleCache.Remove(fullPath);
    }

    /// <summary>Releases a bundle and its dependencies, closing each at its last reference; dependencies are
    /// always closed without destroying their objects. Fails with InvalidOperationException while there is no manifest.</summary>
    public void UnloadOrRelease(string path, bool unloadAllLoadedObjects)
    {
        foreach (var name in Dependencies(path)) UnloadOrRelease(name, false);
        if (path2fullPath.TryGetValue(path, out var full) && assetBundleCache.TryGetValue(full, out var info))
        {
            if (info.rc == 1)
            {
                Unload(full, unloadAllLoadedObjects);
                path2fullPath.Remove(path);
            }
            else TryAddToCount(full, -1, out _);
            return;
        }
        Log.Info("Unload AssetBundle target not exist: " + path);
    }

    /// <summary>Queues asynchronous opens of a bundle and its dependencies (dependencies first); the callback
    /// fires inside <see cref="Update"/> once the target and all its dependencies are open. Fails with
    /// InvalidOperationException while there is no manifest.</summary>
    public void LoadAsync(string path, Action<string, AssetBundle?, int>? callback, string? targetPath = null)
    {
        var full = FileUtils.Instance.FullPathForFilename(path);
        var target = string.IsNullOrEmpty(targetPath) ? path : targetPath;
        foreach (var name in Dependencies(path)) LoadAsync(name, callback, target);
        Log.Info("[AssetBundleManager] Load AssetBundleAsync: " + full);
        asyncLoadQueue.Enqueue(new LoadAssetBundleTask(full, target, null, callback));
    }

    /// <summary>Starts at most one queued open (with at most five in flight), then completes the opens that are done.</summary>
    public void Update()
    {
        if (loadingList.Count < MAX_LOADING_COUNT_ONETIME && asyncLoadQueue.Count > 0)
        {
            var task = asyncLoadQueue.Dequeue();
            if (assetBundleCache.ContainsKey(task.path))
            {
                // already held: nothing to open, nothing to report
            }
            else if (IsOpening(task.path))
            {
                if (!waitingForOpen.TryGetValue(task.path, out var waiting)) waitingForOpen[task.path] = waiting = new();
                waiting.Add(task);
            }
            else
            {
                task.request = AssetBundle.LoadFromFileAsync(task.path);
                loadingList.Add(task);
            }
        }

        for (int i = loadingList.Count - 1; i >= 0; i--)
        {
            var task = loadingList[i];
            if (task.request is not { IsDone: true } request) continue;
            assetBundleCache[task.path] = new AssetBundleInfo(1, request.Bundle);
            CallbackIfFullLoaded(task);
            loadingList.Remove(task);
            if (waitingForOpen.Remove(task.path, out var waiting))
                foreach (var w in waiting) CallbackIfFullLoaded(w);
        }
    }

    /// <summary>Calls the task's callback with its target's full path, bundle and count when the target and all
    /// its dependencies are held.</summary>
    public void CallbackIfFullLoaded(LoadAssetBundleTask asyncLoadInfo)
    {
        if (!HasFullLoaded(asyncLoadInfo.targetPath)) return;
        var full = FileUtils.Instance.FullPathForFilename(asyncLoadInfo.targetPath);
        var info = assetBundleCache[full];
        asyncLoadInfo.callback?.Invoke(full, info.ab, info.rc);
    }

    /// <summary>Whether a bundle and all its dependencies are held. Fails with InvalidOperationException while there is no manifest.</summary>
    public bool HasFullLoaded(string path)
    {
        foreach (var name in Dependencies(path))
            if (!HasFullLoaded(name)) return false;
        return assetBundleCache.ContainsKey(FileUtils.Instance.FullPathForFilename(path));
    }

    /// <summary>Closes every bundle whose count is 0 or less, destroying the objects loaded from it.</summary>
    public void UnloadUnusedAssetBundles()
    {
        foreach (var (full, info) in assetBundleCache.ToArray())
        {
            if (info.rc > 0) continue;
            info.ab?.Unload(true);
            assetBundleCache.Remove(full);
        }
    }

    /// <summary>Not supported: always fails with NotImplementedException, so releasing the service fails and it stays.</summary>
    public override void Dispose() => throw new NotImplementedException("the asset-bundle manager lives as long as the process");

    /// <summary>Writes the held bundles and their counts to the log as one entry.</summary>
    public void Dump()
    {
        var text = new StringBuilder(string.Format("[AssetBundleManager] 总共有{0}个AB包", assetBundleCache.Count));
        foreach (var (name, full) in path2fullPath)
        {
            var count = assetBundleCache.TryGetValue(full, out var info) ? info.rc.ToString() : "closed";
            text.Append(string.Format("{0} rc: {1}\n", name, count));
        }
        Log.Info(text.ToString());
    }

    bool IsOpening(string fullPath)
    {
        foreach (var t in loadingList)
            if (t.path == fullPath) return true;
        return false;
    }

    string[] Dependencies(string path) =>
        (manifest ?? throw new InvalidOperationException("no bundle manifest is loaded (" + ManifestBundleName + ")")).GetAllDependencies(path);
}
