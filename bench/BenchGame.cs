using Engine;
using Zarvik.Runtime;

namespace Bench;

/// <summary>
/// A running game in a temporary folder, as the shell's own start-up leaves it: a current world, the
/// process-wide services, bundle mode with an empty manifest, and the Lua engine with every published class.
/// </summary>
public sealed class BenchGame : IDisposable
{
    const string Key = "benchmarkkey0123";
    readonly string m_Root;

    public BenchGame()
    {
        m_Root = Directory.CreateTempSubdirectory("game-bench").FullName;
        var packaged = Directory.CreateDirectory(Path.Combine(m_Root, "packaged")).FullName;
        Application.ResetForTests();
        Application.DataPath = Directory.CreateDirectory(Path.Combine(m_Root, "data")).FullName;
        Application.PackagedDataPath = packaged;
        Application.WritableDataPath = Directory.CreateDirectory(Path.Combine(m_Root, "writable")).FullName;
        Application.IsPlaying = true;
        Config.LuaScriptPath = Application.DataPath + "/LuaScripts";
        SettingsStore.Shared = new SettingsStore(null);
        ComponentTypes.Register(typeof(Launcher).Assembly);
        World = new World(new SceneLibrary(), new FileAssetSource(Application.DataPath));
        World.Current = World;
        Log.Enabled = false;

        BundleKey.Set(Key);
        new BundleWriter().Add(new BundleManifest([])).WriteTo(Path.Combine(packaged, BundleManifest.FileName), Key);
        FileUtils.Instance.AddSearchPath(packaged);
        _ = AssetManager.Instance;
        AssetManager.loadMode = AssetManager.AssetLoadMode.AssetBundle;
        _ = AssetBundleManager.Instance;
        Env = LuaEngine.Instance.GetLuaEnv()!;
    }

    public World World { get; }

    /// <summary>The Lua engine's state.</summary>
    public LuaEnv Env { get; }

    public void Dispose()
    {
        World.Shutdown();
        Singleton<LuaEngine>.Release();
        AssetBundleManager.ForgetForTests();
        AssetManager.ForgetForTests();
        Singleton<FileUtils>.Release();
        if (World.Current == World) World.Current = null;
        Log.Enabled = true;
        Application.ResetForTests();
        Directory.Delete(m_Root, recursive: true);
    }
}
