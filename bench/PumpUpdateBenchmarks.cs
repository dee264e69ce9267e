using BenchmarkDotNet.Attributes;
using KeraLua;
using Zarvik.Runtime;

namespace Bench;

/// <summary>The pump's call of the script's cached <c>update</c> against a raw protected call of the
/// same Lua function through the Lua C API.</summary>
[MemoryDiagnoser]
public class PumpUpdateBenchmarks
{
    const string Script = "n = 0; function update(dt) n = n + dt; return 0 end";
    LuaEnv m_Env = null!;
    Launcher.FDelegate m_Update = null!;
    int m_Ref;

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.DoString(Script, "bench");
        m_Update = m_Env.GetGlobalFunc<Launcher.FDelegate>("update")!;
        var L = m_Env.State;
        L.GetGlobal("update");
        m_Ref = L.Ref(LuaRegistry.Index);
    }

    [Benchmark(Baseline = true)]
    public int RawProtectedCall()
    {
        var L = m_Env.State;
        L.RawGetInteger(LuaRegistry.Index, m_Ref);
        L.PushNumber(0.016);
        if (L.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        var result = (int)L.ToInteger(-1);
        L.Pop(1);
        return result;
    }

    [Benchmark]
    public int PumpCachedUpdate() => m_Update(0.016f);

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();
}
