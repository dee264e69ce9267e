using BenchmarkDotNet.Attributes;
using Engine;
using Zarvik.Runtime;
using static Zarvik.Runtime.LuaNative;

namespace Bench;

/// <summary>One step of the frame pump (<see cref="Launcher.Update"/>: the script's update, the bundle and asset
/// managers, the Lua engine's periodic step, the downloader and the HTTP service) in an idle game, against calling
/// only the script's update; the difference is what the pump costs beyond the script. With <see cref="HeldMiB"/>
/// the Lua heap holds that much live data, which the periodic step must not walk when the script allocates nothing.</summary>
[MemoryDiagnoser]
public class FramePumpBenchmarks
{
    const string Script = "calls = 0; function update(dt) calls = calls + 1; return calls end";

    [Params(0, 32)]
    public int HeldMiB { get; set; }

    BenchGame m_Game = null!;
    Launcher m_Launcher = null!;
    Launcher.FDelegate m_Update = null!;
    long m_Calls;

    [GlobalSetup]
    public void Setup()
    {
        m_Game = new BenchGame();
        var env = m_Game.Env;
        // An array part of 16-byte slots: 65,536 integers a MiB, nothing for the collector to free.
        env.DoString($"held = {{}} for i = 1, {HeldMiB} * 65536 do held[i] = i end", "heap");
        env.DoString(Script, "game");
        lua_gc(env.Handle, GcCollect, 0, 0, 0);
        env.Tick();
        m_Update = env.GetGlobalFunc<Launcher.FDelegate>("update")!;
        m_Launcher = new SceneObject("Boot").AddComponent<Launcher>();
        _ = MonoSingleton<Downloader>.Instance ?? throw new InvalidOperationException("no downloader");
        _ = MonoSingleton<Http>.Instance ?? throw new InvalidOperationException("no HTTP service");
    }

    [Benchmark(Baseline = true)]
    public long ScriptUpdateOnly()
    {
        long n = m_Update(0.016f);
        return n == ++m_Calls ? n : throw new InvalidOperationException($"update returned {n}, not {m_Calls}");
    }

    [Benchmark]
    public long PumpStep()
    {
        m_Launcher.Update();
        return ++m_Calls;
    }

    /// <summary>Throws unless the script counted every update called, by either case, and the held data is still there.</summary>
    public void Check()
    {
        var counted = m_Game.Env.GetGlobal("calls");
        if (counted is null || Convert.ToInt64(counted) != m_Calls) throw new InvalidOperationException($"the script counted {counted} updates, not {m_Calls}");
        if (m_Game.Env.GetPath("held") is not LuaTableRef) throw new InvalidOperationException("the held table is gone");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Check();
        m_Game.Dispose();
    }
}
