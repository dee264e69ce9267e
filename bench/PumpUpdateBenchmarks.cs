using BenchmarkDotNet.Attributes;
using Zarvik.Runtime;
using static Zarvik.Runtime.LuaNative;

namespace Bench;

/// <summary>The pump's call of the script's cached <c>update</c> against a raw protected call of the
/// same Lua function, held by a registry reference, through the Lua C API.</summary>
[MemoryDiagnoser]
public unsafe class PumpUpdateBenchmarks
{
    const string Script = "n = 0; function update(dt) n = n + 1; return n end";
    LuaEnv m_Env = null!;
    Launcher.FDelegate m_Update = null!;
    int m_Ref;
    long m_Calls;

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.DoString(Script, "bench");
        m_Update = m_Env.GetGlobalFunc<Launcher.FDelegate>("update")!;
        m_Env.State.GetGlobal("update");
        m_Ref = luaL_ref(m_Env.Handle, RegistryIndex);
    }

    /// <summary>Throws unless the call's result is the count of calls so far, so each call ran the script.</summary>
    int Check(int result) => result == ++m_Calls ? result : throw new InvalidOperationException($"update returned {result}, not {m_Calls}");

    [Benchmark(Baseline = true)]
    public int RawProtectedCall()
    {
        var L = m_Env.Handle;
        lua_rawgeti(L, RegistryIndex, m_Ref);
        lua_pushnumber(L, 0.016);
        if (PCall(L, 1, 1, 0) != OK) throw new InvalidOperationException(LuaArg.Describe(L, -1));
        var result = (int)lua_tointegerx(L, -1, null);
        Pop(L, 1);
        return Check(result);
    }

    [Benchmark]
    public int PumpCachedUpdate() => Check(m_Update(0.016f));

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();
}
