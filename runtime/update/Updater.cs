using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Brings the writable data folder up to the version on the download server: reads the packaged manifest,
/// fetches the server's and believes it only with a good signature (<see cref="ManifestSignature"/>), wipes
/// earlier downloads when the application carries newer files, downloads every
/// file whose installed hash differs from the server's, records each verified file's hash, and records the
/// new version code once every file arrived without error. Scripts start the run with <see cref="StartUpdate"/>.
/// </summary>
public class Updater : MonoSingleton<Updater>
{
    /// <summary>A version of the game's files: its code, name, channel and files by name (in first-insertion order).</summary>
    public struct Manifest
    {
        public int versionCode;
        public string versionName;
        public string channel;
        public Dictionary<string, AssetInfo> assets;
    }

    /// <summary>One file of a manifest: its name (a relative path with "/"), the 16-digit hash, its size, and a flag.</summary>
    public struct AssetInfo
    {
        public string name;
        public string hash;
        public ulong size;
        public bool optional;

        public AssetInfo(string name, string hash, ulong size, bool optional)
        {
            this.name = name;
            this.hash = hash;
            this.size = size;
            this.optional = optional;
        }
    }

    /// <summary>Progress of one file of a run.</summary>
    public struct DownloadInfo
    {
        public ulong downloadedBytes;
        public ulong totalBytes;
        public float percent;
    }

    public const string VersionCodeKey = "VersionCode";

    public string? remoteRootUrl;
    public string? remoteManifestPath;
    public string? localManifestPath;
    public int downloadCount;
    public string? errorCode;
    public string? errorPath;
    public bool finished;
    public Dictionary<string, DownloadInfo> downloadMap = new();
    public Manifest localManifest;
    public Manifest remoteManifest;
    public Action<int, int>? progressHandler;
    public Action<string>? completeHandler;
    private List<AssetInfo> downloadList = new();

    // The run's bookkeeping, kept by file so that a report costs the same however many files the run has:
    // each file's place in downloadList by its URL, and the sums the progress handler is given.
    private readonly Dictionary<string, int> m_ListIndexByUrl = new(StringComparer.Ordinal);
    private ulong m_DownloadedSum, m_TotalSum;

    internal IReadOnlyList<AssetInfo> DownloadList => downloadList;

    // ---- manifests ----

    /// <summary>Parses a manifest text (logging it first). Fails with FormatException when the header cannot be
    /// read: empty text, fewer than three header fields, or a version code that is not an integer. An asset
    /// line whose size is not an integer is skipped with a warning.</summary>
    public Manifest LoadManifest(string content)
    {
        Log.Info(string.Format("[Updater] Load manifest: {0}", content));
        content ??= "";
        var assets = new Dictionary<string, AssetInfo>(UpdateManifestFormat.LinesAfterHeader(content), StringComparer.Ordinal);
        var header = UpdateManifestFormat.Read(content,
            e => assets[e.Name] = new AssetInfo(e.Name, e.Hash, e.Size, e.Optional),
            (number, line) => Log.Warning($"[Updater] manifest line {number} has a size that is not a whole number: {line}"));
        return new Manifest { versionCode = header.VersionCode, versionName = header.VersionName, channel = header.Channel, assets = assets };
    }

    /// <summary>The hash of the installed copy of <paramref name="name"/>: the stored one, else the packaged manifest's, else "".</summary>
    public string GetFileHashCode(string name)
    {
        var stored = SettingsStore.Shared.GetString(name, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        return localManifest.assets is not null && localManifest.assets.TryGetValue(name, out var info) ? info.hash ?? "" : "";
    }

    /// <summary>The installed version code: the stored one, else the packaged manifest's.</summary>
    public int GetCurrentVersionCode() =>
        SettingsStore.Shared.HasKey(VersionCodeKey) ? SettingsStore.Shared.GetInt(VersionCodeKey, 0) : localManifest.versionCode;

    /// <summary>The server's files whose installed hash differs from theirs, in manifest order. Names that are
    /// empty, absolute or step out of their folder are never collected. A selection of <paramref name="paths"/> gives an empty list.</summary>
    public List<AssetInfo> CollectDownloadList(string[]? paths)
    {
        var list = new List<AssetInfo>();
        if (paths is not null || remoteManifest.assets is null) return list;
        foreach (var (name, info) in remoteManifest.assets)
        {
            if (!IsSafeName(name)) continue;
            if (GetFileHashCode(name) != info.hash) list.Add(info);
        }
        return list;
    }

    static bool IsSafeName(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name)) return false;
        foreach (var part in name.AsSpan().SplitAny('/', '\\'))
            if (name.AsSpan()[part].SequenceEqual("..")) return false;
        return true;
    }

    /// <summary>A download root as the run uses it: every file's URL is the root followed by the file's name, so a
    /// folder root that does not end in "/" gets one. A root with a query ("...?file=") is taken as it is.</summary>
    internal static string NormalizeRoot(string root) => root.EndsWith('/') || root.Contains('?') ? root : root + "/";

    // ---- the run ----

    /// <summary>The update run, a frame-stepped task: nothing happens until the task runner takes its first step.</summary>
    public IEnumerator StartUpdate(string[]? paths = null) => Run(paths);

    IEnumerator Run(string[]? paths)
    {
        Reset();
        if (string.IsNullOrEmpty(localManifestPath))
        {
            Log.Warning(string.Format("local manifest file not found {0}", localManifestPath));
            yield break;
        }
        bool localRead = false;
        yield return InitLocalManifest(ok => localRead = ok);
        if (!localRead) yield break;

        if (string.IsNullOrEmpty(remoteRootUrl))
        {
            Log.Warning(string.Format("remote root url not found {0}", remoteRootUrl));
            yield break;
        }
        if (string.IsNullOrEmpty(remoteManifestPath))
        {
            Log.Warning(string.Format("local manifest file  not found {0}", remoteManifestPath));
            yield break;
        }
        var root = NormalizeRoot(remoteRootUrl);
        var writable = FileUtils.GetWritablePath();
        bool believed = false;
        yield return InitRemoteManifest(root, writable, ok => believed = ok);

        int current = GetCurrentVersionCode();
        // Only the packaged and installed versions decide this, never the remote manifest: downloads older than the
        // application's own files go even when the server could not be reached.
        if (localManifest.versionCode > current)
        {
            Log.Warning(string.Format("delete persistent data directory {0}", writable));
            FileUtils.DeleteDirectory(writable);
            Directory.CreateDirectory(writable);
            SettingsStore.Shared.DeleteAll();
            SettingsStore.Shared.Save();
            current = localManifest.versionCode;
        }
        var downloader = MonoSingleton<Downloader>.Instance!;
        downloader.onProgress += onTaskProgres;
        downloader.onError += onTaskError;
        downloader.onCompleted += onTaskCompleted;
        // Only a manifest this run fetched and believed names files to fetch, never an earlier run's.
        PlanDownloads(root, !believed || remoteManifest.versionCode < current ? new List<AssetInfo>() : CollectDownloadList(paths),
            writable, (url, dest, hash) => downloader.AddTask(url, dest, hash));
        if (downloadList.Count == 0)
        {
            Log.Info("download finish downloadList.Count == 0");
            finished = true;
        }
        yield return new WaitUntil(() => finished);

        Log.Info("download finish");
        OnFinished();
    }

    /// <summary>Makes <paramref name="list"/> the run's files: each gets its progress entry and bookkeeping under its URL
    /// (<paramref name="root"/> followed by its name) and is handed to <paramref name="queue"/> with its destination below
    /// <paramref name="writable"/> and its hash. Fails with IOException when a destination's folder cannot be made.</summary>
    internal void PlanDownloads(string root, List<AssetInfo> list, string writable, Action<string, string, string> queue)
    {
        downloadList = list;
        // The downloader writes into existing folders only; each folder is made once.
        var folders = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            var asset = list[i];
            var url = root + asset.name;
            var dest = Path.Combine(writable, asset.name);
            var folder = Path.GetDirectoryName(dest)!;
            if (folders.Add(folder)) Directory.CreateDirectory(folder);
            downloadMap[url] = new DownloadInfo { downloadedBytes = 0, totalBytes = asset.size, percent = 0 };
            m_ListIndexByUrl.TryAdd(url, i);
            m_TotalSum += asset.size;
            queue(url, dest, asset.hash);
        }
    }

    /// <summary>Reads the packaged manifest; an unreadable one ends the run with a log line and errorCode.</summary>
    IEnumerator InitLocalManifest(Action<bool> done)
    {
        var text = FileUtils.GetTextFromStreamingAssets(localManifestPath);
        try
        {
            localManifest = LoadManifest(text);
            done(true);
        }
        catch (FormatException e)
        {
            Log.Error($"[Updater] the packaged manifest {localManifestPath} cannot be read: {e.Message}");
            errorCode = "local manifest cannot be read";
            done(false);
        }
        yield break;
    }

    /// <summary>Fetches the remote manifest and its signature into ".temp" copies and believes the manifest only when
    /// the signature signs its exact bytes under the update public key; the copy under remoteManifestPath is then
    /// replaced in one move. Anything else (a failed, cut, altered or unsigned fetch, or an unreadable header) is
    /// "download manifest failed", with the copy and the held manifest as they were.</summary>
    IEnumerator InitRemoteManifest(string url, string writable, Action<bool> done)
    {
        var source = url + remoteManifestPath;
        var copy = Path.Combine(writable, remoteManifestPath!);
        var temp = copy + DownloadTask.TempSuffix;
        var signatureTemp = copy + UpdateManifestSignature.Suffix + DownloadTask.TempSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        var downloader = MonoSingleton<Downloader>.Instance!;
        var manifestTask = downloader.AddTask(source, temp, "");
        var signatureTask = downloader.AddTask(source + UpdateManifestSignature.Suffix, signatureTemp, "");
        yield return manifestTask;
        yield return signatureTask;

        var bytes = ReadFetched(temp);
        var signature = ReadFetched(signatureTemp);
        FileUtils.DeleteFile(signatureTemp);
        if (bytes is { Length: > 0 } && signature is not null && ManifestSignature.Verify(bytes, signature))
        {
            try
            {
                var manifest = LoadManifest(DecodeText(bytes));
                if (FileUtils.RenameFile(temp, copy))
                {
                    remoteManifest = manifest;
                    done(true);
                    yield break;
                }
            }
            catch (FormatException e)
            {
                Log.Warning("[Updater] " + e.Message);
            }
        }
        FileUtils.DeleteFile(temp);
        Log.Info(string.Format("download manifest failed: {0}", url));
        errorCode = "download manifest failed";
        done(false);
    }

    /// <summary>The bytes a download saved at <paramref name="path"/>; null when there is no such file, or (with a log
    /// line) when it cannot be read.</summary>
    static byte[]? ReadFetched(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format("ReadAllBytes failed! path = {0} with err = {1}", path, e.Message));
            return null;
        }
    }

    /// <summary>UTF-8 text, without a leading byte-order mark (as a text file is read).</summary>
    static string DecodeText(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    void OnFinished()
    {
        Log.Info("download finish OnFinished error = " + errorCode + " path = " + errorPath);
        if (!string.IsNullOrEmpty(errorCode) || !finished) return;
        var v = Math.Max(localManifest.versionCode, remoteManifest.versionCode);
        Log.Info(string.Format("[Updater] 写入版本号{0}", v));
        SettingsStore.Shared.SetInt(VersionCodeKey, v);
        SettingsStore.Shared.Save();
    }

    /// <summary>The downloader's progress report for one file; sums every file of the run for the progress handler.</summary>
    public void onTaskProgres(string path, ulong downloadedBytes, float percent)
    {
        ref var info = ref CollectionsMarshal.GetValueRefOrNullRef(downloadMap, path);
        if (Unsafe.IsNullRef(ref info)) return;
        // The sums over every file of the run, kept up to date instead of added up again at each report.
        m_DownloadedSum += downloadedBytes - info.downloadedBytes;
        info.downloadedBytes = downloadedBytes;
        info.percent = percent;
        progressHandler?.Invoke(unchecked((int)m_DownloadedSum), unchecked((int)m_TotalSum));
    }

    /// <summary>The downloader's failure report: the last error wins, the URL is appended, the file counts as reported.</summary>
    public void onTaskError(string path, string error)
    {
        Log.Info("task error " + path + " " + error);
        errorCode = error;
        errorPath += path;
        downloadCount++;
        finished = downloadCount >= downloadList.Count;
    }

    /// <summary>The downloader's completion report: stores the file's hash (saved at the end of a good run).</summary>
    public void onTaskCompleted(string path)
    {
        if (!m_ListIndexByUrl.TryGetValue(path, out var index)) return;
        var asset = downloadList[index];
        Log.Info("task completed " + asset.name);
        SettingsStore.Shared.SetString(asset.name, asset.hash ?? "");
        downloadCount++;
        finished = downloadCount >= downloadList.Count;
    }

    internal void Reset()
    {
        finished = false;
        errorCode = null;
        errorPath = null;
        downloadCount = 0;
        downloadMap.Clear();
        m_ListIndexByUrl.Clear();
        m_DownloadedSum = m_TotalSum = 0;
        var downloader = MonoSingleton<Downloader>.Instance!;
        downloader.onError = null;
        downloader.onProgress = null;
        downloader.onCompleted = null;
    }
}
