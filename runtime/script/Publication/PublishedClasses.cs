/*
 * Declares, as plain data, which host classes and members Lua scripts can reach; ScriptGate reads
 * it and does the enforcing. Listed is built once, during static initialisation, by chained
 * PublishedClass calls, and All appends the types of LuaBindingConfig.luaCallCsharpList, opened
 * completely. ScriptGate walks All in its constructor, indexes the entries by script name and by
 * type, and later answers Lua's questions about members from those indexes. Member names are
 * strings that nothing here compares with the real types, so renaming a host member means changing
 * its entry too.
 */
using System.Numerics;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Everything scripts reach under the root table <c>CS</c>, class by class. A member that is not
/// listed here does not exist for scripts. The engine's own classes show all their public members;
/// every engine object also has the method <c>IsNull</c>.
/// </summary>
public static class PublishedClasses
{
    /// <summary>
    /// The sequence is lazy: each enumeration reads luaCallCsharpList again and makes new entries
    /// for it, while the Listed entries are the same shared objects each time. ScriptGate
    /// enumerates it once, in its constructor, so a later change to the list does not reach a gate
    /// that already exists. The order matters: ScriptGate lets a later entry replace an earlier one
    /// of the same type, so a type that is in both places ends up open completely and its
    /// restricted entry in Listed no longer counts.
    /// </summary>
    public static IEnumerable<PublishedClass> All =>
        Listed.Concat(LuaBindingConfig.luaCallCsharpList.Select(t => new PublishedClass(t).Everything()));

    /// <summary>
    /// Script names come from the type's full name: PlatformEventReceiver, which has no namespace,
    /// is CS.PlatformEventReceiver, and a nested class such as Updater.Manifest needs its own entry
    /// to be found under its outer class. Without New or Everything, Lua cannot create instances.
    /// Listing members by name also closes what the class inherits: PlatformEventReceiver lists
    /// only OnEvent, and although its base Behaviour is open, ScriptGate.Members reports __all as
    /// false, so the Behaviour members stay hidden. Instance and static names are kept apart; a
    /// name given twice in one of them keeps its last access.
    /// </summary>
    static readonly PublishedClass[] Listed =
    [
        // ---- the shell ----
        new PublishedClass(typeof(Launcher))
            .Methods("InitLua", "InitMapping", "ResetUpdater", "Restart")
            .StaticMethods("RestartOrKillApp")
            .StaticReadWrite("Instance")
            .ReadWrite("restart"),
        new PublishedClass(typeof(FileUtils))
            .Methods("FullPathForFilename", "AddSearchPath", "InsertSearchPath", "IsFileExists", "Dispose")
            .StaticMethods("GetFileContent", "ReplaceFileContent", "InsertTextToHead", "InsertTextToTail", "GetWritablePath",
                "GetFileExtension", "GetSpecifyFilesInFolder", "CreateDirectoryIfNotExist", "WriteAllBytes", "WriteAllLines",
                "WriteAllText", "ReadAllBytes", "ReadAllLines", "ReadAllText", "GetTextFromStreamingAssets", "ClearDirectory",
                "DeleteDirectory", "DeleteFile", "RenameFile", "CopyFile", "CopyFolder", "CopyFolderWithExclude", "DeleteFolder", "GetMD5")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(Updater))
            .Methods("GetFileHashCode", "GetCurrentVersionCode", "onTaskProgres", "onTaskError", "onTaskCompleted", "StartUpdate")
            .ReadWrite("remoteRootUrl", "remoteManifestPath", "localManifestPath", "downloadCount", "errorCode", "errorPath", "finished",
                "downloadMap", "localManifest", "remoteManifest", "progressHandler", "completeHandler")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(Updater.Manifest)).New().ReadWrite("versionCode", "versionName", "channel", "assets"),
        new PublishedClass(typeof(Updater.AssetInfo)).New().ReadWrite("name", "hash", "size", "optional"),
        new PublishedClass(typeof(Updater.DownloadInfo)).New().ReadWrite("downloadedBytes", "totalBytes", "percent"),
        new PublishedClass(typeof(Downloader))
            .Methods("Reset", "SetMaxTask", "AddTask", "Update")
            .ReadWrite("onProgress", "onCompleted", "onError")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(DownloadTask))
            .Methods("Start", "Update", "SaveToDest", "IsDone", "Dispose", "MoveNext", "Reset")
            .ReadOnly("Progress", "Current")
            .ReadWrite("url", "tempUrl", "dest", "error", "request"),
        new PublishedClass(typeof(Http))
            .Methods("GET", "POST", "Update")
            .ReadWrite("Callback")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(Zlib))
            .StaticMethods("MicrosoftDecompress"),
        new PublishedClass(typeof(LuaEngine))
            .Methods("Init", "GetLuaEnv", "InitAssetBundle", "AddBuildin", "ExecuteString", "ReloadScript", "LoadScript", "ExecuteFile", "AddPackagePath", "Update", "Dispose")
            .StaticMethods("GetFullPath", "CustomLoader")
            .StaticReadWrite("luaAssetBundle")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(AssetBundleManager))
            .Methods("Init", "InitManifest", "Retain", "LoadOrRetain", "Release", "Unload", "UnloadOrRelease", "LoadAsync", "Update",
                "CallbackIfFullLoaded", "HasFullLoaded", "UnloadUnusedAssetBundles", "Dispose", "Dump")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(AssetBundleManager.AssetBundleInfo)).New().ReadWrite("rc", "ab"),
        new PublishedClass(typeof(AssetBundleManager.LoadAssetBundleTask)).New().ReadWrite("path", "targetPath", "request", "callback"),
        new PublishedClass(typeof(AssetManager))
            .Methods("InitMapping", "GetAssetBundleName", "Load", "FormatAssetPath", "GetAssetPath", "LoadOrRetain", "Retain", "Release",
                "Unload", "UnloadOrRelease", "DetectType", "OnAssetBundleLoaded", "Update", "LoadAssetAsync", "Dispose", "UnloadUnusedAssets",
                "UnloadUpdaterUnusedAssetBundles", "onGC")
            .ReadWrite("LoadMode")
            .StaticReadWrite("loadMode")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(AssetManager.AssetLoadMode)).Everything(),
        new PublishedClass(typeof(AssetManager.AssetInfo)).New().ReadWrite("obj", "rc", "assetBundleName", "path"),
        new PublishedClass(typeof(AssetManager.LoadAssetTask)).New().ReadWrite("path", "assetBundleName", "type", "callback"),
        new PublishedClass(typeof(AssetManager.RequestAssetTask)).New().ReadWrite("path", "request", "type", "callback"),
        new PublishedClass(typeof(Director))
            .Methods("RunScene")
            .StaticReadOnly("Instance"),
        new PublishedClass(typeof(Platform))
            .StaticMethods("isWindowsPlatform", "isAndroidPlatform", "isIosPlatform"),
        new PublishedClass(typeof(Time))
            .StaticMethods("getUnixTime", "isRunOn64bitMode"),
        new PublishedClass(typeof(LuaMonoBehaviour))
            .Methods("InitWrapper", "Apply", "OnEvent")
            .ReadWrite("scriptName", "goArgs", "strArgs", "intArgs", "floatArgs", "boolArgs", "wrapper", "scriptPath"),
        new PublishedClass(typeof(LuaMonoBehaviour.ObjectArg)).New().ReadWrite("name", "value"),
        new PublishedClass(typeof(LuaMonoBehaviour.StringArg)).New().ReadWrite("name", "value"),
        new PublishedClass(typeof(LuaMonoBehaviour.IntArg)).New().ReadWrite("name", "value"),
        new PublishedClass(typeof(LuaMonoBehaviour.FloatArg)).New().ReadWrite("name", "value"),
        new PublishedClass(typeof(LuaMonoBehaviour.BoolArg)).New().ReadWrite("name", "value"),
        new PublishedClass(typeof(LuaBridge))
            .Methods("OnAnimationEvent", "OnPlatformEvent"),
        new PublishedClass(typeof(ColliderBridge))
            .Methods("OnCollisionEnter2D")
            .ReadWrite("_mCollisionEnter2DFunc"),
        new PublishedClass(typeof(PlatformEventReceiver))
            .Methods("OnEvent"),
        new PublishedClass(typeof(Utility))
            .StaticMethods("PassEventToTarget"),
        new PublishedClass(typeof(ButtonHandler))
            .Methods("OnPointerDown", "OnPointerUp"),
        new PublishedClass(typeof(PlatformBridge))
            .StaticMethods("CallFunc"),
        new PublishedClass(typeof(NetworkUtility))
            .StaticMethods("GetMacAddress"),
        new PublishedClass(typeof(LuaBindingConfig))
            .StaticReadWrite("luaCallCsharpList"),
        new PublishedClass(typeof(Config))
            .StaticReadWrite("ToolPath", "CommPath", "PublishPath", "ResRootPath", "BuildToolPath", "PlatformPath", "TemplatePath", "LuaScriptPath", "EditorRoot", "DatabaseRoot", "AuthorConfigPath")
            .StaticReadOnly("ResRoot", "LuaFolderName", "LuaScriptFolderName", "ManifestFileName", "MappingFileName"),

        // ---- the engine ----
        new PublishedClass(typeof(EngineObject)).Everything(),
        new PublishedClass(typeof(SceneObject)).Everything(),
        new PublishedClass(typeof(Component)).Everything(),
        new PublishedClass(typeof(Behaviour)).Everything(),
        new PublishedClass(typeof(Transform)).Everything(),
        new PublishedClass(typeof(Scene)).Everything(),
        new PublishedClass(typeof(World)).Everything(),
        new PublishedClass(typeof(FrameTasks)).Everything(),
        new PublishedClass(typeof(FrameTask)).Everything(),
        new PublishedClass(typeof(WaitUntil)).Everything(),
        new PublishedClass(typeof(SpriteRenderer)).Everything(),
        new PublishedClass(typeof(RectangleRenderer)).Everything(),
        new PublishedClass(typeof(Camera)).Everything(),
        new PublishedClass(typeof(Sprite)).Everything(),
        new PublishedClass(typeof(Texture2D)).Everything(),
        new PublishedClass(typeof(Engine.Application)).Everything(),
        new PublishedClass(typeof(FrameTime)).Everything(),
        new PublishedClass(typeof(Input)).Everything(),
        new PublishedClass(typeof(Engine.Log)).Everything(),
        new PublishedClass(typeof(SettingsStore)).Everything(),
        new PublishedClass(typeof(Color)).Everything(),
        new PublishedClass(typeof(UiCanvas)).Everything(),
        new PublishedClass(typeof(RectangleTransform)).Everything(),
        new PublishedClass(typeof(UiImage)).Everything(),
        new PublishedClass(typeof(GridLayout)).Everything(),
        new PublishedClass(typeof(UiButton)).Everything(),
        new PublishedClass(typeof(AnimationPlayer)).Everything(),
        new PublishedClass(typeof(AnimationClip)).Everything(),
        new PublishedClass(typeof(PointerDispatcher)).Everything(),
        new PublishedClass(typeof(PointerEvent)).Everything(),
        new PublishedClass(typeof(PointerHit)).Everything(),
        new PublishedClass(typeof(UiEventKind)).Everything(),
        new PublishedClass(typeof(Engine.Screen)).Everything(),
        new PublishedClass(typeof(PhysicsBody2D)).Everything(),
        new PublishedClass(typeof(PhysicsBodyType)).Everything(),
        new PublishedClass(typeof(BoxShape2D)).Everything(),
        new PublishedClass(typeof(CircleShape2D)).Everything(),
        new PublishedClass(typeof(PhysicsShape2D)).Everything(),
        new PublishedClass(typeof(Collision2D)).Everything(),
        new PublishedClass(typeof(Physics2DWorld)).Everything(),
        new PublishedClass(typeof(Rect)).Everything(),
        new PublishedClass(typeof(WebRequest)).Everything(),
        new PublishedClass(typeof(AssetBundle)).Everything(),
        new PublishedClass(typeof(AssetBundleRequest)).Everything(),
        new PublishedClass(typeof(BundleManifest)).Everything(),
        new PublishedClass(typeof(TextAsset)).Everything(),
        new PublishedClass(typeof(AudioClip)).Everything(),
        new PublishedClass(typeof(Material)).Everything(),
        new PublishedClass(typeof(Shader)).Everything(),
        new PublishedClass(typeof(AnimatorController)).Everything(),
        new PublishedClass(typeof(SceneTemplate)).Everything(),
        new PublishedClass(typeof(DownloadBuffer)).Everything(),
        new PublishedClass(typeof(Vector2)).Everything(),
        new PublishedClass(typeof(Vector3)).Everything(),
        new PublishedClass(typeof(Vector4)).Everything(),
    ];
}
