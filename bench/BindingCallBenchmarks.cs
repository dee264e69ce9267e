/*
 * Measures what a Lua script pays to reach published host members, with a bare C function as the
 * floor. Setup builds one Lua state, publishes two classes, compiles one loop per case and keeps
 * each loop as a registry reference. Each benchmark then hands its own name to Run, which calls
 * that loop and returns its integer result. The name ties together the benchmark method, its key
 * in Expected and its field in the Lua table `loops`, so the three must change together.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zarvik.Runtime;
using static Zarvik.Runtime.LuaNative;

namespace Bench;

/// <summary>A script's calls of published host members through the binding against the same loop calling a bare C
/// function registered with lua_pushcclosure (no trampoline, no managed wrapper); each measurement is one protected
/// call of a Lua function looping <see cref="Calls"/> times.</summary>
[MemoryDiagnoser]
public unsafe class BindingCallBenchmarks
{
    /// <summary>
    /// Also becomes N in the Lua source, so the loops and the totals in Expected scale together.
    /// </summary>
    public const int Calls = 1000;

    /// <summary>What each loop returns when every call did its work.</summary>
    public static readonly Dictionary<string, long> Expected = new()
    {
        [nameof(BareCFunction)] = Calls,
        [nameof(StaticMethod)] = Calls,
        [nameof(InstanceMethod)] = Calls,
        [nameof(FieldRead)] = Calls * HostCounter.StepSize,
        [nameof(PropertyWrite)] = Calls,
        [nameof(StringArgument)] = Calls * 4L,
        [nameof(StringResult)] = Calls * (long)HostCounter.Greeting.Length,
        [nameof(InstanceMethodInLocal)] = Calls,
        [nameof(StringArgumentInLocal)] = Calls * 4L,
        [nameof(StringResultInLocal)] = Calls * (long)HostCounter.Greeting.Length,
    };

    LuaEnv m_Env = null!;
    /// <summary>
    /// Registry references by case name; they mean something only in the state of m_Env that issued
    /// them.
    /// </summary>
    readonly Dictionary<string, int> m_Refs = new();

    /// <summary>The instance the member loops reach.</summary>
    public HostCounter Counter { get; } = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.Publish([HostMathScript.Class, HostCounterScript.Class]);
        var L = m_Env.Handle;
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&BareAdd, 0);
        m_Env.State.SetGlobal("bareAdd");
        // Pushes the same object that Counter exposes, so the host can see what the script wrote:
        // after PropertyWrite, Value is 1000.
        LuaPush.Object(L, Counter);
        m_Env.State.SetGlobal("counter");
        // With two dollar signs only doubled braces interpolate, so Lua's single braces stay
        // literal. The locals at the top become upvalues of the loops, which keeps global and CS
        // lookups out of the measured time.
        m_Env.DoString($$"""
            local N = {{Calls}}
            local bare, add, o = bareAdd, CS.Bench.HostMath.Add, counter
            loops = {
              BareCFunction = function() local s = 0 for i = 1, N do s = bare(s, 1) end return s end,
              StaticMethod = function() local s = 0 for i = 1, N do s = add(s, 1) end return s end,
              InstanceMethod = function() local s = 0 for i = 1, N do s = o:Add(s, 1) end return s end,
              FieldRead = function() local s = 0 for i = 1, N do s = s + o.Step end return s end,
              PropertyWrite = function() for i = 1, N do o.Value = i end return o.Value end,
              StringArgument = function() local s = 0 for i = 1, N do s = s + o:Length("abcd") end return s end,
              StringResult = function() local s = 0 for i = 1, N do s = s + #o:Greet() end return s end,
              -- the method looked up once: what is left is the call itself
              InstanceMethodInLocal = function() local f, s = o.Add, 0 for i = 1, N do s = f(o, s, 1) end return s end,
              StringArgumentInLocal = function() local f, s = o.Length, 0 for i = 1, N do s = s + f(o, "abcd") end return s end,
              StringResultInLocal = function() local f, s = o.Greet, 0 for i = 1, N do s = s + #f(o) end return s end,
            }
            """, "bench");
        // A key with no loop of that name would store a reference to nil, and Run would fail only
        // when it calls it.
        foreach (var name in Expected.Keys)
        {
            m_Env.State.GetGlobal("loops");
            m_Env.State.GetField(-1, name);
            // luaL_ref pops the function it stores, so the Pop after it removes just the `loops`
            // table and the stack ends each turn level.
            m_Refs[name] = luaL_ref(L, RegistryIndex);
            Pop(L, 1);
        }
    }

    long Run(string name)
    {
        var L = m_Env.Handle;
        lua_rawgeti(L, RegistryIndex, m_Refs[name]);
        // Either the single result or the error value is on top afterwards, so index -1 serves
        // both outcomes.
        if (PCall(L, 0, 1, 0) != OK) throw new InvalidOperationException(LuaArg.Describe(L, -1));
        // A result that is no integer reads as 0 here, which differs from each total in Expected.
        long result = lua_tointegerx(L, -1, null);
        Pop(L, 1);
        return result;
    }

    [Benchmark(Baseline = true)]
    public long BareCFunction() => Run(nameof(BareCFunction));

    [Benchmark]
    public long StaticMethod() => Run(nameof(StaticMethod));

    [Benchmark]
    public long InstanceMethod() => Run(nameof(InstanceMethod));

    [Benchmark]
    public long FieldRead() => Run(nameof(FieldRead));

    [Benchmark]
    public long PropertyWrite() => Run(nameof(PropertyWrite));

    [Benchmark]
    public long StringArgument() => Run(nameof(StringArgument));

    [Benchmark]
    public long StringResult() => Run(nameof(StringResult));

    [Benchmark]
    public long InstanceMethodInLocal() => Run(nameof(InstanceMethodInLocal));

    [Benchmark]
    public long StringArgumentInLocal() => Run(nameof(StringArgumentInLocal));

    [Benchmark]
    public long StringResultInLocal() => Run(nameof(StringResultInLocal));

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    [UnmanagedCallersOnly]
    static int BareAdd(IntPtr L)
    {
        // Arguments sit at stack indices 1 and 2; the returned 1 tells Lua that one pushed value
        // is the result.
        lua_pushinteger(L, lua_tointegerx(L, 1, null) + lua_tointegerx(L, 2, null));
        return 1;
    }
}

/// <summary>A published class with a static method, as a script sees one.</summary>
public static class HostMath
{
    public static long Add(long a, long b) => a + b;
}

/// <summary>A published class with instance members of each kind a script reaches.</summary>
public sealed class HostCounter
{
    public const int StepSize = 1;
    /// <summary>
    /// Lua's # counts bytes and Length counts UTF-16 units; they agree while this stays ASCII,
    /// giving 1000 * 5 = 5000 for StringResult.
    /// </summary>
    public const string Greeting = "hello";

    public int Step = StepSize;
    public long Value { get; set; }
    public long Add(long a, long b) => a + b;
    public int Length(string s) => s.Length;
    public string Greet() => Greeting;
}

[Publish(typeof(HostMath))]
[ScriptMethods(nameof(HostMath.Add))]
static partial class HostMathScript;

[Publish(typeof(HostCounter))]
[ScriptMethods(nameof(HostCounter.Add), nameof(HostCounter.Length), nameof(HostCounter.Greet))]
[ScriptReadOnly(nameof(HostCounter.Step))]
[ScriptReadWrite(nameof(HostCounter.Value))]
static partial class HostCounterScript;
