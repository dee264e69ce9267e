/*
 * Drives the Launcher component through start-up, frame updates, script errors, restart and
 * quitting. Boot writes the entry script before it adds the component, and the tests then advance
 * frames and read Lua globals to see what ran. The Lua state belongs to LuaEngine.Instance and can
 * be replaced by a second launcher or a restart, so the helpers fetch it anew on each call.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class LauncherTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    Launcher Boot(string entryScript)
    {
        m_Shell.WriteScript("client/launcher.lua", entryScript);
        var launcher = new SceneObject("Launcher").AddComponent<Launcher>();
        Assert.Same(launcher, Launcher.Instance);
        return launcher;
    }

    object? Global(string name) => LuaEngine.Instance.GetLuaEnv()!.GetGlobal(name);

    /// <summary>
    /// A global that was never set arrives as null, which Convert.ToInt64 turns into 0, so a
    /// missing counter reads as zero.
    /// </summary>
    long Count(string name) => Convert.ToInt64(Global(name));

    [Fact]
    public void Start_up_configures_the_engine_then_runs_the_entry_script()
    {
        var launcher = Boot("""
            booted = true
            logWasOn = CS.Engine.Log.Enabled
            """);
        m_Shell.Frames(1);

        Assert.Equal(true, Global("booted"));
        // The script has to copy the flag while it runs; reading Log.Enabled only afterwards could
        // not show that logging was off before the script.
        Assert.Equal(false, Global("logWasOn")); // switched off before the script ran
        Assert.False(Log.Enabled);
        Assert.Equal([m_Shell.WritablePath, m_Shell.PackagedPath], FileUtils.Instance.SearchPaths);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        Assert.True(CrashReporter.HandlerEnabled);
        Assert.Equal(ShellSettings.BundleKey, BundleKey.Current);
        Assert.Equal(16, BundleKey.Current!.Length);
        Assert.True(launcher.SceneObject.Scene.IsKeepAlive);
        Assert.Equal(["common"], LuaEngine.PackagePaths);
    }

    [Fact]
    public void A_second_boot_component_starts_a_fresh_state_and_adds_no_search_path()
    {
        Boot("count = (count or 0) + 1");
        m_Shell.Frames(1);
        var firstState = LuaEngine.Instance.GetLuaEnv();
        new SceneObject("Launcher 2").AddComponent<Launcher>();
        m_Shell.Frames(1);

        Assert.NotSame(firstState, LuaEngine.Instance.GetLuaEnv());
        // `count` is nil in a fresh state, so the script computes 0 + 1 = 1; a state kept from the
        // first launcher would give 2.
        Assert.Equal(1, Count("count"));
        Assert.Equal(2, FileUtils.Instance.SearchPaths.Count);
        Assert.Equal(["common", "common"], LuaEngine.PackagePaths); // InitLua ran twice
    }

    [Fact]
    public void The_pump_calls_the_cached_update_every_frame_until_InitLua_looks_it_up_again()
    {
        var launcher = Boot("""
            calls, seen = 0, 0
            function update(dt) calls = calls + 1; seen = dt; return 0 end
            """);
        // 0.5 is exact in both float and double, so the value Lua hands back can be compared
        // without a tolerance.
        m_Shell.Frames(3, dt: 0.5f);
        Assert.Equal(3, Count("calls"));
        Assert.Equal(0.5, Global("seen"));

        // Redefining the global leaves the function held by the pump untouched: the old one runs a
        // fourth time and `replaced` stays nil.
        LuaEngine.Instance.ExecuteString("function update(dt) replaced = true; return 0 end");
        m_Shell.Frames(1);
        Assert.Equal(4, Count("calls"));
        Assert.Null(Global("replaced"));

        launcher.InitLua();
        m_Shell.Frames(1);
        Assert.Equal(true, Global("replaced"));
        // Still 4: the old update is no longer called, and the entry script was not run again,
        // which would have reset `calls` to 0.
        Assert.Equal(4, Count("calls"));
    }

    [Fact]
    public void Script_errors_are_contained_and_the_pump_goes_on()
    {
        Boot("""
            frames = 0
            function update(dt)
              frames = frames + 1
              if frames == 2 then error('bad frame') end
              return 0
            end
            error('entry script failed after defining update')
            """);
        // Start-up switches logging off, so KeepOn is set for the messages asserted below to be
        // recorded. It is static, hence the finally that puts it back for other tests.
        Log.KeepOn = true;
        try { m_Shell.Frames(4); }
        finally { Log.KeepOn = false; }

        // The counter goes up before the error is raised, so the failing second frame counts too:
        // 4 frames give 4.
        Assert.Equal(4, Count("frames")); // every frame starts again at the script's update
        // The two failures are told apart by level: the entry script's error is logged as Info
        // with a prefix, the one from update as Error.
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Info), t => t.StartsWith("LuaEnv exception : ") && t.Contains("entry script failed"));
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Error), t => t.Contains("bad frame"));
    }

    [Fact]
    public void A_script_without_update_is_looked_up_again_each_frame()
    {
        // The entry script defines only `later`, so the first two frames find no update. Two more
        // frames after later() must give 2 ticks; a remembered failed lookup would give none.
        Boot("later = function() function update(dt) ticks = (ticks or 0) + 1 return 0 end end");
        m_Shell.Frames(2);
        LuaEngine.Instance.ExecuteString("later()");
        m_Shell.Frames(2);
        Assert.Equal(2, Count("ticks"));
    }

    [Fact]
    public void Restart_asked_for_inside_update_runs_the_entry_script_in_a_fresh_state_on_the_next_frame()
    {
        // `sawRestart` records the flag at the moment the entry script runs, and `wantRestart` is
        // the switch the test sets from outside to make update ask for the restart.
        var launcher = Boot("""
            sawRestart = CS.Launcher.Instance.restart
            function update(dt)
              if wantRestart then CS.Launcher.Instance:Restart() end
              return 0
            end
            """);
        m_Shell.Frames(1);
        var before = LuaEngine.Instance.GetLuaEnv();
        var shown = new SceneObject("Shown");
        LuaEngine.Instance.ExecuteString("wantRestart = true");
        m_Shell.Frames(1); // asked for during update: nothing replaced yet
        // The state must outlive the update call running inside it, so the request is only noted
        // here and carried out on the next frame.
        Assert.Same(before, LuaEngine.Instance.GetLuaEnv());
        Assert.True(launcher.restart);

        m_Shell.Frames(1);
        var after = LuaEngine.Instance.GetLuaEnv();
        Assert.NotSame(before, after);
        Assert.Equal(true, Global("sawRestart")); // the flag stays for scripts to read and clear
        // The new state starts without the old globals, so the rerun script's update does not ask
        // for another restart.
        Assert.Null(Global("wantRestart"));
        Assert.True(shown.IsDestroyed); // the loaded scenes went with the old state
        Assert.False(launcher.IsDestroyed);
        Assert.Equal(["common", "common"], LuaEngine.PackagePaths);

        // The entry script saw the flag still set and does not clear it, yet no third state
        // appears: the flag alone does not trigger a restart.
        m_Shell.Frames(2); // one restart per request
        Assert.Same(after, LuaEngine.Instance.GetLuaEnv());
    }

    [Fact]
    public void RestartOrKillApp_does_nothing_in_the_editor_and_quits_elsewhere()
    {
        // The editor case comes first because QuitRequested would already be true after the player
        // case.
        Application.Platform = RuntimePlatform.LinuxEditor;
        Launcher.RestartOrKillApp();
        Assert.False(Application.QuitRequested);
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Launcher.RestartOrKillApp();
        Assert.True(Application.QuitRequested);
    }
}
