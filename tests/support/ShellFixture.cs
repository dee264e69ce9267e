using Engine;
using Zarvik.Runtime;

namespace Tests.Support;

/// <summary>
/// A running game in a temporary folder: data, packaged and writable folders, a world set as the
/// current one, and every process-wide service back to its first state when disposed.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    readonly TempFolder m_Root = new();

    public ShellFixture(bool playing = true)
    {
        DataPath = Directory.CreateDirectory(System.IO.Path.Combine(m_Root.Path, "data")).FullName;
        PackagedPath = Directory.CreateDirectory(System.IO.Path.Combine(m_Root.Path, "packaged")).FullName;
        WritablePath = Directory.CreateDirectory(System.IO.Path.Combine(m_Root.Path, "writable")).FullName;
        Application.ResetForTests();
        Application.DataPath = DataPath;
        Application.PackagedDataPath = PackagedPath;
        Application.WritableDataPath = WritablePath;
        Application.IsPlaying = playing;
        Config.LuaScriptPath = DataPath + "/LuaScripts";
        SettingsStore.Shared = new SettingsStore(null);
        ComponentTypes.Register(typeof(Launcher).Assembly);
        Scenes = new SceneLibrary();
        World = new World(Scenes, new FileAssetSource(DataPath));
        World.Current = World;
        Log.Enabled = true;
        Logs = new LogCapture();
        ResetServices();
    }

    public string Root => m_Root.Path;
    public string DataPath { get; }
    public string PackagedPath { get; }
    public string WritablePath { get; }
    public World World { get; }
    public SceneLibrary Scenes { get; }
    public LogCapture Logs { get; }

    /// <summary>Writes a file below the data folder.</summary>
    public string WriteData(string relative, string text) => m_Root.Write(System.IO.Path.Combine("data", relative), text);

    /// <summary>Writes a loose script below DATA/LuaScripts.</summary>
    public string WriteScript(string relative, string text) => WriteData(System.IO.Path.Combine("LuaScripts", relative), text);

    /// <summary>Runs <paramref name="chunk"/> as the body of a function in the Lua engine's state and returns what it
    /// returns. Fails with LuaScriptError for an error of the chunk.</summary>
    public object? RunLua(string chunk)
    {
        var env = LuaEngine.Instance.GetLuaEnv() ?? throw new InvalidOperationException("the Lua engine has no state");
        env.DoString("result = (function() " + chunk + " end)()", "test");
        return env.GetGlobal("result");
    }

    /// <summary>Runs whole frames without drawing.</summary>
    public void Frames(int count = 1, float dt = 1f / 60)
    {
        for (int i = 0; i < count; i++) World.RunFrame(dt);
    }

    static void ResetServices()
    {
        AssetBundleManager.ForgetForTests();
        AssetManager.ForgetForTests();
        LuaEngine.luaAssetBundle = null;
        // Tests run from loose files unless they switch to bundles, as development does.
        _ = AssetManager.Instance;
        AssetManager.loadMode = AssetManager.AssetLoadMode.Editor;
        Singleton<LuaEngine>.Release();
        Singleton<FileUtils>.Release();
        LuaEngine.ResetPackagePathsForTests();
        Launcher.Instance = null;
        CrashReporter.ResetForTests();
        Corvane.I18N.ResetForTests();
        Input.SetFrameState(false, System.Numerics.Vector2.Zero);
    }

    public void Dispose()
    {
        World.Shutdown(); // component services of this world read as destroyed for the next one
        ResetServices();
        if (World.Current == World) World.Current = null;
        Logs.Dispose();
        Log.Enabled = true;
        Application.ResetForTests();
        m_Root.Dispose();
    }
}
