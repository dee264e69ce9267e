using Engine;
using Zarvik.Runtime;

/// <summary>
/// The boot component. Before its first frame it configures the engine, registers the search paths,
/// brings up the Lua engine and runs the entry script; every frame after that it is the frame pump:
/// the script's <c>update</c> first, then the services that poll asynchronous work.
/// </summary>
public class Launcher : Behaviour
{
    /// <summary>How the host calls the script's <c>update</c>: the frame's delta time in seconds; the result is ignored.</summary>
    public delegate int FDelegate(float deltaTime);

    public const string EntryScript = "client/launcher.lua";
    public const string PackagePath = "common";

    private FDelegate? m_UpdateFunc;

    /// <summary>The boot component created last.</summary>
    public static Launcher? Instance;

    /// <summary>The restart flag: set by <see cref="Restart"/>, read and cleared only by scripts (a restarted entry
    /// script finds it true).</summary>
    public bool restart;

    bool m_RestartPending;

    /// <summary>True while the game starts (at start-up or a restart): the mapping and scripts are read and the
    /// entry script runs. A failure logged meanwhile is a failure of the game's start.</summary>
    public bool Launching { get; private set; }

    protected override void OnCreate() => Instance = this;

    /// <summary>The start-up sequence. An error ends it at the failing step; the pump runs all the same.</summary>
    protected override void OnStart()
    {
        BundleKey.Set(ShellSettings.BundleKey);
        CrashReporter.EnableExceptionHandler();
        if (Application.TargetFrameRate <= 0) Application.TargetFrameRate = 60; // a rate the game folder asks for stays
        SceneObject.KeepAlive();
        FileUtils.Instance.AddSearchPath(FileUtils.GetWritablePath());
        FileUtils.Instance.AddSearchPath(Application.PackagedDataPath);
        Application.SleepTimeout = Application.NeverSleep;
        Log.Enabled = false;
        Launch();
    }

    // A fresh Lua state on the mapping and scripts the search paths give now, then the entry script.
    void Launch()
    {
        Launching = true;
        Singleton<LuaEngine>.Release();
        InitMapping();
        InitLua();
        LuaEngine.Instance.ExecuteFile(EntryScript);
        // Not in a finally: a step that throws is logged by the world while the flag still says so; the next pump clears it.
        Launching = false;
    }

    // Applies a finished update in the same run. The loaded scenes go first, while the state that runs their
    // behaviours is still open; the bundle manifest is read again, since downloaded bundles may bring new dependencies.
    void Relaunch()
    {
        m_RestartPending = false;
        World.Current?.UnloadScenes();
        if (AssetManager.BundleMode) AssetBundleManager.Instance.InitManifest();
        Launch();
    }

    /// <summary>The frame pump. An error leaves the rest of this frame's steps undone.</summary>
    public override void Update()
    {
        Launching = false;
        // Never inside a call from the state being replaced: a restart asked for waits for the next frame.
        if (m_RestartPending) Relaunch();
        // Looked up once, then called through the cache: no global lookup per frame.
        m_UpdateFunc ??= LuaEngine.Instance.GetLuaEnv()?.GetGlobalFunc<FDelegate>("update");
        m_UpdateFunc?.Invoke(FrameTime.DeltaTime);
        if (AssetManager.BundleMode) AssetBundleManager.Instance.Update();
        AssetManager.Instance.Update();
        LuaEngine.Instance.Update();
        MonoSingleton<Downloader>.Instance?.Update();
        MonoSingleton<Http>.Instance?.Update();
    }

    /// <summary>Loads the asset mapping in bundle mode; nothing in editor mode.</summary>
    public void InitMapping()
    {
        if (AssetManager.BundleMode) AssetManager.Instance.InitMapping(PackagedNames.MappingBundle);
    }

    /// <summary>Prepares the Lua engine for script loading and makes the next frame look <c>update</c> up again.</summary>
    public void InitLua()
    {
        m_UpdateFunc = null;
        if (AssetManager.BundleMode) LuaEngine.Instance.InitAssetBundle(PackagedNames.LuaBundle);
        LuaEngine.Instance.AddPackagePath(PackagePath);
    }

    /// <summary>Drops the updater: its Dispose runs, its holder empties and its object is destroyed; the next
    /// access makes a fresh one (one is made first when none exists).</summary>
    public void ResetUpdater() => MonoSingleton<Updater>.Instance?.DestroySelf();

    /// <summary>Sets <see cref="restart"/> and, at the start of the next frame, restarts the game in this run: the
    /// loaded scenes are unloaded, the Lua state is closed, the bundle manifest, the mapping and the script bundle are
    /// read again through the search paths (downloaded files first), and a fresh state runs the entry script. An
    /// error of that sequence ends it at the failing step, as at start-up.</summary>
    public void Restart()
    {
        restart = true;
        m_RestartPending = true;
    }

    /// <summary>Ends the application (relaunching it on a phone); does nothing inside the editor.</summary>
    public static void RestartOrKillApp()
    {
        if (Application.IsEditor) return;
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhone:
                Environment.Exit(0);
                break;
            default:
                Application.Quit();
                break;
        }
    }
}
