using BenchmarkDotNet.Attributes;
using KeraLua;
using Zarvik.Runtime;

namespace Bench;

/// <summary>A script's call of a published static host method through the binding against the same
/// call to a raw registered C function; each measurement is a Lua loop of <see cref="Calls"/> calls.</summary>
[MemoryDiagnoser]
public class BindingCallBenchmarks
{
    public const int Calls = 1000;
    LuaEnv m_Env = null!;
    static readonly LuaFunction s_Raw = RawAdd;

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.Publish([HostMathScript.Class]);
        var L = m_Env.State;
        L.PushCFunction(s_Raw);
        L.SetGlobal("rawAdd");
        m_Env.DoString($$"""
            local add = CS.Bench.HostMath.Add
            function viaBinding() local s = 0 for i = 1, {{Calls}} do s = add(s, 1) end return s end
            local raw = rawAdd
            function viaRaw() local s = 0 for i = 1, {{Calls}} do s = raw(s, 1) end return s end
            """, "bench");
    }

    [Benchmark(Baseline = true)]
    public void RawRegisteredFunction() => m_Env.DoString("assert(viaRaw() == " + Calls + ")", "bench");

    [Benchmark]
    public void PublishedStaticMethod() => m_Env.DoString("assert(viaBinding() == " + Calls + ")", "bench");

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    static int RawAdd(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        L.PushInteger(L.ToInteger(1) + L.ToInteger(2));
        return 1;
    }
}

/// <summary>A published class with a static method, as a script sees one.</summary>
public static class HostMath
{
    public static long Add(long a, long b) => a + b;
}

[Publish(typeof(HostMath))]
[ScriptMethods(nameof(HostMath.Add))]
static partial class HostMathScript;
