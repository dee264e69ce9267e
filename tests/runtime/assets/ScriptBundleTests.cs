/*
 * Checks how Lua scripts are found and run when AssetManager is in bundle mode. WriteScripts puts
 * a script bundle and a mapping bundle into the packaged folder and must run before anything opens
 * them. The first test goes through the whole Launcher start-up; the second drives LuaEngine by
 * hand, so that the bundle is absent for the first require and open for the later ones.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class ScriptBundleTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// Module a.b exists under both common/ and the root with different values, so the global
    /// `from` tells which path the require resolved to.
    /// </summary>
    void WriteScripts() => BundleFixture.Write(m_Shell, new()
    {
        ["lua.assetbundle"] = new()
        {
            ["Assets/res/lua/client/launcher.lua.bytes"] = "require('a.b'); booted = from",
            ["Assets/res/lua/common/a/b.lua.bytes"] = "from = 'common'",
            ["Assets/res/lua/a/b.lua.bytes"] = "from = 'root'",
        },
        ["mapping.assetbundle"] = new() { ["Assets/res/mapping.bytes"] = "" },
    });

    [Fact]
    public void In_bundle_mode_start_up_reads_the_mapping_and_runs_the_entry_script_from_the_script_bundle()
    {
        WriteScripts();
        AssetManager.loadMode = AssetManager.AssetLoadMode.AssetBundle;
        m_Shell.WriteScript("client/launcher.lua", "booted = 'loose'"); // not used in bundle mode
        new SceneObject("Launcher").AddComponent<Launcher>();
        m_Shell.Frames(1);
        // The entry script copies `from` into `booted`: "common" means the package path was tried
        // before the root, while "loose" would mean the file on disk ran.
        Assert.Equal("common", LuaEngine.Instance.GetLuaEnv()!.GetGlobal("booted"));
        Assert.Equal(1, AssetBundleManager.Instance.Cache[Path.Combine(m_Shell.PackagedPath, "lua.assetbundle")].rc);
        Assert.Equal("Assets/res/lua/common/a/b.lua.bytes", LuaEngine.GetFullPath("a/b.lua"));
        // No bundle holds x/y.lua, so the lookup ends at the root path without requiring that the
        // asset exists.
        Assert.Equal("Assets/res/lua/x/y.lua.bytes", LuaEngine.GetFullPath("x/y.lua"));

        var launcher = Launcher.Instance!;
        launcher.InitLua(); // again: the bundle is given back and taken again
        Assert.Equal(1, AssetBundleManager.Instance.Cache[Path.Combine(m_Shell.PackagedPath, "lua.assetbundle")].rc);
    }

    [Fact]
    public void A_missing_script_or_script_bundle_is_logged_and_the_require_fails()
    {
        WriteScripts();
        AssetManager.loadMode = AssetManager.AssetLoadMode.AssetBundle;
        var engine = LuaEngine.Instance;
        engine.ExecuteString("require('a.b')");
        Assert.Contains("cant find lua assetbundle file", m_Shell.Logs.Texts(LogLevel.Error));

        engine.InitAssetBundle("lua.assetbundle");
        engine.ExecuteString("require('no.such')");
        Assert.Contains("cant find lua file : Assets/res/lua/no/such.lua.bytes", m_Shell.Logs.Texts(LogLevel.Error));
        engine.ExecuteString("require('a.b')");
        Assert.Equal("root", engine.GetLuaEnv()!.GetGlobal("from")); // no package path: the root script
    }
}
