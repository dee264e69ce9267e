namespace Zarvik.Runtime.Publication;

// What scripts reach of the asset and update services.

[Publish(typeof(AssetBundleManager))]
[ScriptMethods(nameof(AssetBundleManager.Init), nameof(AssetBundleManager.InitManifest), nameof(AssetBundleManager.Retain), nameof(AssetBundleManager.LoadOrRetain),
    nameof(AssetBundleManager.Release), nameof(AssetBundleManager.Unload), nameof(AssetBundleManager.UnloadOrRelease), nameof(AssetBundleManager.LoadAsync),
    nameof(AssetBundleManager.Update), nameof(AssetBundleManager.CallbackIfFullLoaded), nameof(AssetBundleManager.HasFullLoaded),
    nameof(AssetBundleManager.UnloadUnusedAssetBundles), nameof(AssetBundleManager.Dispose), nameof(AssetBundleManager.Dump))]
[ScriptReadOnly(nameof(AssetBundleManager.Instance))]
static partial class AssetBundleManagerScript;

[Publish(typeof(AssetBundleManager.AssetBundleInfo))]
[ScriptConstructors]
[ScriptReadWrite(nameof(AssetBundleManager.AssetBundleInfo.rc), nameof(AssetBundleManager.AssetBundleInfo.ab))]
static partial class AssetBundleInfoScript;

[Publish(typeof(AssetBundleManager.LoadAssetBundleTask))]
[ScriptConstructors]
[ScriptReadWrite(nameof(AssetBundleManager.LoadAssetBundleTask.path), nameof(AssetBundleManager.LoadAssetBundleTask.targetPath),
    nameof(AssetBundleManager.LoadAssetBundleTask.request), nameof(AssetBundleManager.LoadAssetBundleTask.callback))]
static partial class LoadAssetBundleTaskScript;

[Publish(typeof(AssetManager))]
[ScriptMethods(nameof(AssetManager.InitMapping), nameof(AssetManager.GetAssetBundleName), nameof(AssetManager.Load), nameof(AssetManager.FormatAssetPath),
    nameof(AssetManager.GetAssetPath), nameof(AssetManager.LoadOrRetain), nameof(AssetManager.Retain), nameof(AssetManager.Release), nameof(AssetManager.Unload),
    nameof(AssetManager.UnloadOrRelease), nameof(AssetManager.DetectType), nameof(AssetManager.OnAssetBundleLoaded), nameof(AssetManager.Update),
    nameof(AssetManager.LoadAssetAsync), nameof(AssetManager.Dispose), nameof(AssetManager.UnloadUnusedAssets), nameof(AssetManager.UnloadUpdaterUnusedAssetBundles),
    nameof(AssetManager.onGC))]
[ScriptReadWrite(nameof(AssetManager.LoadMode), nameof(AssetManager.loadMode))]
[ScriptReadOnly(nameof(AssetManager.Instance))]
static partial class AssetManagerScript;

[Publish(typeof(AssetManager.AssetLoadMode))]
static partial class AssetLoadModeScript;

[Publish(typeof(AssetManager.AssetInfo))]
[ScriptConstructors]
[ScriptReadWrite(nameof(AssetManager.AssetInfo.obj), nameof(AssetManager.AssetInfo.rc), nameof(AssetManager.AssetInfo.assetBundleName), nameof(AssetManager.AssetInfo.path))]
static partial class AssetInfoScript;

[Publish(typeof(AssetManager.LoadAssetTask))]
[ScriptConstructors]
[ScriptReadWrite(nameof(AssetManager.LoadAssetTask.path), nameof(AssetManager.LoadAssetTask.assetBundleName), nameof(AssetManager.LoadAssetTask.type), nameof(AssetManager.LoadAssetTask.callback))]
static partial class LoadAssetTaskScript;

[Publish(typeof(AssetManager.RequestAssetTask))]
[ScriptConstructors]
[ScriptReadWrite(nameof(AssetManager.RequestAssetTask.path), nameof(AssetManager.RequestAssetTask.request), nameof(AssetManager.RequestAssetTask.type), nameof(AssetManager.RequestAssetTask.callback))]
static partial class RequestAssetTaskScript;

[Publish(typeof(Updater))]
[ScriptMethods(nameof(Updater.GetFileHashCode), nameof(Updater.GetCurrentVersionCode), nameof(Updater.onTaskProgres), nameof(Updater.onTaskError),
    nameof(Updater.onTaskCompleted), nameof(Updater.StartUpdate))]
[ScriptReadWrite(nameof(Updater.remoteRootUrl), nameof(Updater.remoteManifestPath), nameof(Updater.localManifestPath), nameof(Updater.downloadCount),
    nameof(Updater.errorCode), nameof(Updater.errorPath), nameof(Updater.finished), nameof(Updater.downloadMap), nameof(Updater.localManifest),
    nameof(Updater.remoteManifest), nameof(Updater.progressHandler), nameof(Updater.completeHandler))]
[ScriptReadOnly(nameof(Updater.Instance))]
static partial class UpdaterScript;

[Publish(typeof(Updater.Manifest))]
[ScriptConstructors]
[ScriptReadWrite(nameof(Updater.Manifest.versionCode), nameof(Updater.Manifest.versionName), nameof(Updater.Manifest.channel), nameof(Updater.Manifest.assets))]
static partial class ManifestScript;

[Publish(typeof(Updater.AssetInfo))]
[ScriptConstructors]
[ScriptReadWrite(nameof(Updater.AssetInfo.name), nameof(Updater.AssetInfo.hash), nameof(Updater.AssetInfo.size), nameof(Updater.AssetInfo.optional))]
static partial class UpdateAssetInfoScript;

[Publish(typeof(Updater.DownloadInfo))]
[ScriptConstructors]
[ScriptReadWrite(nameof(Updater.DownloadInfo.downloadedBytes), nameof(Updater.DownloadInfo.totalBytes), nameof(Updater.DownloadInfo.percent))]
static partial class DownloadInfoScript;

[Publish(typeof(Downloader))]
[ScriptMethods(nameof(Downloader.Reset), nameof(Downloader.SetMaxTask), nameof(Downloader.AddTask), nameof(Downloader.Update))]
[ScriptReadWrite(nameof(Downloader.onProgress), nameof(Downloader.onCompleted), nameof(Downloader.onError))]
[ScriptReadOnly(nameof(Downloader.Instance))]
static partial class DownloaderScript;

[Publish(typeof(DownloadTask))]
[ScriptMethods(nameof(DownloadTask.Start), nameof(DownloadTask.Update), nameof(DownloadTask.SaveToDest), nameof(DownloadTask.IsDone), nameof(DownloadTask.Dispose),
    nameof(DownloadTask.MoveNext), nameof(DownloadTask.Reset))]
[ScriptReadOnly(nameof(DownloadTask.Progress), nameof(DownloadTask.Current))]
[ScriptReadWrite(nameof(DownloadTask.url), nameof(DownloadTask.tempUrl), nameof(DownloadTask.dest), nameof(DownloadTask.error), nameof(DownloadTask.request))]
static partial class DownloadTaskScript;
