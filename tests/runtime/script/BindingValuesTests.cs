/*
 * Sends values of many kinds between Lua and the host and checks that they arrive unchanged. Probe
 * is a static class published only for these tests, with a method and a field for each kind, two
 * callbacks and an event. Each test publishes it into a LuaEnv of its own and runs chunks there
 * through Run, which hands the result back through a global. Probe's fields are static and keep
 * their values between tests, so a test has to set what it depends on.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

/// <summary>A published class of every kind of value: each crosses as a method argument, a result, a field and a
/// callback argument.</summary>
public static class Probe
{
    /// <summary>
    /// The jump from 1 to 7 shows that the number crosses, not the position in the list.
    /// </summary>
    public enum Mode { Off = 0, On = 1, Auto = 7 }

    public static string text = "";
    public static byte[] bytes = [];
    public static long number;
    public static int small;
    public static ulong big;
    public static Mode mode;
    public static Vector3 point;
    public static string[] parts = [];
    /// <summary>
    /// A function assigned here by a script stays after that script's environment is closed, so a
    /// test calling Text or Number must first set or clear the callback.
    /// </summary>
    public static Action<string>? onText;
    public static Action<long>? onNumber;

    /// <summary>
    /// The callback runs before the return, so an error in it leaves through Text and no result is
    /// returned.
    /// </summary>
    public static string Text(string v) { onText?.Invoke(v); return v; }
    public static byte[] Bytes(byte[] v) => v;
    public static long Number(long v) { onNumber?.Invoke(v); return v; }
    public static int Small(int v) => v;
    public static ulong Big(ulong v) => v;
    public static Mode Modes(Mode v) => v;
    public static Vector3 Point(Vector3 v) => v;
    /// <summary>
    /// The separator makes the order and number of the converted elements visible in one string.
    /// </summary>
    public static string Join(string[] v) => string.Join("|", v);
    public static int Count(List<int> v) => v.Count;

    public static event Action<string>? Changed;
    public static void Fire(string v) => Changed?.Invoke(v);
}

[Publish(typeof(Probe))]
[ScriptMethods(nameof(Probe.Text), nameof(Probe.Bytes), nameof(Probe.Number), nameof(Probe.Small), nameof(Probe.Big), nameof(Probe.Modes),
    nameof(Probe.Point), nameof(Probe.Join), nameof(Probe.Count), nameof(Probe.Fire))]
[ScriptEvents(nameof(Probe.Changed))]
[ScriptReadWrite(nameof(Probe.text), nameof(Probe.bytes), nameof(Probe.number), nameof(Probe.small), nameof(Probe.big), nameof(Probe.mode),
    nameof(Probe.point), nameof(Probe.parts), nameof(Probe.onText), nameof(Probe.onNumber))]
static partial class ProbeScript;

[Publish(typeof(Probe.Mode))]
static partial class ProbeModeScript;

public class BindingValuesTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly LuaEnv m_Env = new();

    /// <summary>
    /// The regular declarations are included because the chunks also use engine classes, such as
    /// Vector3, SceneObject and FileUtils.
    /// </summary>
    public BindingValuesTests() => m_Env.Publish([.. ScriptBinding.Runtime.ScriptDeclarations.All, ProbeScript.Class, ProbeModeScript.Class]);

    public void Dispose()
    {
        m_Env.Dispose();
        m_Shell.Dispose();
    }

    /// <summary>
    /// P is a local of the outer chunk, which the inner function sees as an upvalue. The wrapper
    /// lets a chunk use return and leaves its value in the global result.
    /// </summary>
    object? Run(string chunk)
    {
        m_Env.DoString("local P = CS.Tests.Runtime.Probe\nresult = (function() " + chunk + " end)()", "test");
        return m_Env.GetGlobal("result");
    }

    // Each value goes through the method (argument and result), the field (assignment and read) and, where the
    // class has one, the callback; the host side sees it exactly.
    [Theory]
    [InlineData("Text", "text", "'café 中 😀'")]
    [InlineData("Text", "text", "'繁體中文 ひらがな'")]
    [InlineData("Text", "text", "''")]
    [InlineData("Bytes", "bytes", "'a\\0b\\255\\0'")]
    [InlineData("Number", "number", "math.maxinteger")]
    [InlineData("Number", "number", "math.mininteger")]
    [InlineData("Number", "number", "2^53")]
    [InlineData("Small", "small", "2147483647")]
    [InlineData("Small", "small", "-2147483648")]
    [InlineData("Big", "big", "math.maxinteger")]
    [InlineData("Modes", "mode", "CS.Tests.Runtime.Probe.Mode.Auto")]
    [InlineData("Modes", "mode", "1")]
    [InlineData("Point", "point", "CS.System.Numerics.Vector3(1.5, -2, 3)")]
    public void Values_cross_unchanged_as_arguments_results_fields_and_callback_arguments(string method, string field, string value)
    {
        // heard stays nil for methods without a callback, so nil passes there. 2^53 is a float in
        // Lua and is exempt from the last check, but still equals the integer that comes back. For
        // strings and vectors math.type gives no 'integer', so they are exempt as well.
        Assert.Equal(true, Run($$"""
            local v = {{value}}
            local heard
            P.onText = function(x) heard = x end
            P.onNumber = function(x) heard = x end
            assert(P.{{method}}(v) == v, 'method')
            assert(heard == nil or heard == v, 'callback')
            P.{{field}} = v
            assert(P.{{field}} == v, 'field')
            assert(math.type(v) ~= 'integer' or math.type(P.{{field}}) == 'integer', 'integers stay integers')
            return true
            """));
    }

    /// <summary>
    /// The escape puts a zero byte inside the string, which must arrive as three bytes. 2^63 is a
    /// Lua float one above the largest long, yet it fits a ulong and arrives as 1UL &lt;&lt; 63.
    /// </summary>
    [Fact]
    public void The_host_sees_text_bytes_and_integers_exactly()
    {
        Run("P.text = 'café 中 😀' P.bytes = 'a\\0b' P.number = math.maxinteger P.big = 2^63 P.mode = 7 P.point = CS.System.Numerics.Vector3(1, 2, 3)");
        Assert.Equal("café 中 😀", Probe.text);
        Assert.Equal("a\0b"u8.ToArray(), Probe.bytes);
        Assert.Equal(long.MaxValue, Probe.number);
        Assert.Equal(1UL << 63, Probe.big);
        Assert.Equal(Probe.Mode.Auto, Probe.mode);
        Assert.Equal(new Vector3(1, 2, 3), Probe.point);
        Assert.Equal("integer", Run("return math.type(P.number)"));
    }

    /// <summary>
    /// A Lua table with elements from 1 becomes an array or a list in the same order. A host array
    /// keeps its own habits when read: indexes start at 0 and Length gives the size, while pairs
    /// walks its elements in order.
    /// </summary>
    [Fact]
    public void Tables_stand_for_arrays_and_lists_and_host_arrays_read_like_today()
    {
        Assert.Equal("a|é|c", Run("return P.Join({ 'a', 'é', 'c' })"));
        Assert.Equal(3L, Run("return P.Count({ 1, 2, 3 })"));
        Probe.parts = ["x", "y"];
        Assert.Equal("2 x y x,y", Run("""
            local a = P.parts
            local seen = {}
            for i, v in pairs(a) do seen[#seen + 1] = v end
            return a.Length .. ' ' .. a[0] .. ' ' .. a[1] .. ' ' .. table.concat(seen, ',')
            """));
    }

    /// <summary>
    /// Changing p leaves the field at 1, since a record is copied on reading. An object gives the
    /// very same Lua value each time, as rawequal shows, so scripts can use it as a table key.
    /// </summary>
    [Fact]
    public void Records_are_copies_and_objects_are_one_value()
    {
        Probe.point = new Vector3(1, 2, 3);
        Assert.Equal(true, Run("""
            local p = P.point
            p.X = 99
            local o = CS.Engine.SceneObject('same')
            local found = CS.Engine.SceneObject.Find('same')
            return P.point.X == 1 and o == found and rawequal(o, found) and tostring(o) == 'Engine.SceneObject: same'
            """));
    }

    /// <summary>
    /// The error crosses twice, from the Lua callback into the host's Text and from there back to
    /// the script. The second round does the same on a coroutine's stack. Clearing onText at the
    /// end shows that Text works again.
    /// </summary>
    [Fact]
    public void An_error_in_a_callback_comes_out_of_the_host_call_that_ran_it_also_in_a_coroutine()
    {
        Assert.Equal(true, Run("""
            P.onText = function(x) error('callback failed on ' .. x) end
            local ok, e = pcall(P.Text, 'a')
            assert(not ok and e:find('callback failed on a', 1, true), e)
            local co = coroutine.create(function() return P.Text('b') end)
            ok, e = coroutine.resume(co)
            assert(not ok and e:find('callback failed on b', 1, true), e)
            P.onText = nil
            return P.Text('c') == 'c'
            """));
    }

    /// <summary>
    /// 'a' is heard, adding f a second time changes nothing so 'b' is heard once, and a single
    /// Remove is enough for 'c' to be missed: "a,b".
    /// </summary>
    [Fact]
    public void Events_take_functions_and_let_go_of_them_when_removed_or_when_their_state_closes()
    {
        Assert.Equal("a,b", Run("""
            local heard = {}
            local f = function(v) heard[#heard + 1] = v end
            P.Changed:Add(f)
            P.Fire('a')
            P.Changed:Add(f) -- the same function once
            P.Fire('b')
            P.Changed:Remove(f)
            P.Fire('c')
            return table.concat(heard, ',')
            """));
        // A second environment subscribes and is disposed without removing its function, so the
        // Fire below would call into a closed state if the subscription had stayed.
        var other = new LuaEnv();
        other.Publish([ProbeScript.Class]);
        other.DoString("CS.Tests.Runtime.Probe.Changed:Add(function(v) seen = v end)", "test");
        other.Dispose();
        Probe.Fire("after"); // a static event outlives the state: its function left with it
    }

    [Fact]
    public void Text_written_through_the_file_services_is_utf8_on_disk()
    {
        var path = Path.Combine(m_Shell.WritablePath, "café.txt");
        // Backslashes are turned into slashes because Lua would read them as escapes inside the
        // quoted path.
        Run($"CS.Zarvik.Runtime.FileUtils.WriteAllText('{path.Replace("\\", "/")}', 'café 中 😀')");
        // Comparing raw bytes also rules out a byte order mark, which reading the file as text
        // would hide.
        Assert.Equal("café 中 😀"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(true, Run($"return CS.Zarvik.Runtime.FileUtils.ReadAllText('{path.Replace("\\", "/")}') == 'café 中 😀'"));
        // The handler returns its input, so the text crosses to the host and back through the
        // platform call.
        HostPlatform.Register("tests.Echo", "echo", s => s);
        Assert.Equal(true, Run("return CS.Zarvik.Runtime.PlatformBridge.CallFunc('tests.Echo', 'echo', 'café 中 😀') == 'café 中 😀'"));
    }
}
