/*
 * Checks how mistakes in scripts come back from the host: as Lua errors with a usable message,
 * after which the Lua state still works. The first class takes chosen wrong calls and assignments
 * and compares their messages, then covers coroutines, the limits of the published surface and an
 * engine disposed by its own script. The second takes the list of published declarations and
 * generates wrong calls from it, so a newly published member is covered without a new test.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class BindingErrorsTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly LuaEngine m_Engine;

    public BindingErrorsTests()
    {
        m_Engine = LuaEngine.Instance;
        new SceneObject("Launcher").AddComponent<Launcher>();
    }

    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// GetLuaEnv returns null once the engine is disposed, so a test that disposes it must take Env
    /// beforehand.
    /// </summary>
    LuaEnv Env => m_Engine.GetLuaEnv()!;

    object? Run(string chunk) => m_Shell.RunLua(chunk);

    /// <summary>The error value of a protected call of <paramref name="call"/> (a Lua expression).</summary>
    string Error(string call) => (string)Run($"local ok, e = pcall(function() return {call} end) assert(not ok, 'no error') return e")!;

    /// <summary>
    /// Self is not counted, so in Shared:SetInt('k', 2^40) the number is argument 2. 2^40 is whole
    /// but too large for an int, while 1.5 and 0/0 have no integer form at all. Calling
    /// IsFileExists with a dot makes 'x' the self. Table elements are counted from 1, as in Lua.
    /// The last rows are errors raised by the called methods themselves, which arrive in the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData("CS.Zarvik.Runtime.FileUtils.GetSpecifyFilesInFolder('.', 5, false)", "bad argument #2 to 'GetSpecifyFilesInFolder' (string[] expected, got number)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.GetSpecifyFilesInFolder('.', { '.lua', 3 }, false)", "bad argument #2 to 'GetSpecifyFilesInFolder' (string[] expected, got a table whose element 2 is number)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.GetMD5()", "bad argument #1 to 'GetMD5' (string expected, got no value)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.GetMD5(nil)", "bad argument #1 to 'GetMD5' (string expected, got nil)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.GetMD5(print)", "bad argument #1 to 'GetMD5' (string expected, got function)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.GetMD5('a', 'b')", "bad argument #2 to 'GetMD5' (no value expected, got string)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.Instance.IsFileExists('x')", "calling 'IsFileExists' on bad self (Zarvik.Runtime.FileUtils expected, got string)")]
    [InlineData("CS.Engine.SettingsStore.Shared:SetInt('k', 2^40)", "bad argument #2 to 'SetInt' (int expected, got number out of range)")]
    [InlineData("CS.Engine.SettingsStore.Shared:SetInt('k', 1.5)", "bad argument #2 to 'SetInt' (number has no integer representation)")]
    [InlineData("CS.Zarvik.Runtime.Downloader.Instance:SetMaxTask(0/0)", "bad argument #1 to 'SetMaxTask' (number has no integer representation)")]
    [InlineData("CS.System.Numerics.Vector3({ 1, 2, 3 })", "bad argument #1 to 'Vector3' (number expected, got table)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.GetMD5('/no/such/file')", "GetMD5() fail,error:")]
    [InlineData("CS.Zarvik.Runtime.PlatformBridge.CallFunc('no.such.Class', 'f', '')", "no.such.Class")]
    [InlineData("CS.Zarvik.Runtime.LuaEngine.Instance:AddBuildin('m', print)", "initer must be static and has MonoPInvokeCallback Attribute!")]
    public void A_wrong_call_is_a_Lua_error_with_the_message_at_the_scripts_line(string call, string message)
    {
        var e = Error(call);
        Assert.StartsWith("[string \"test\"]:1: ", e);
        Assert.Contains(message, e);
        Assert.Equal(2L, Run("return 1 + 1")); // the state goes on
    }

    /// <summary>
    /// An enumeration takes only numbers that are among its values: 5 is refused, and so is the
    /// string 'Editor', although a value has that name.
    /// </summary>
    [Theory]
    [InlineData("CS.Zarvik.Runtime.AssetManager.Instance.LoadMode = 5", "Zarvik.Runtime.AssetManager.AssetLoadMode expected, got 5, which is not one of its values")]
    [InlineData("CS.Zarvik.Runtime.AssetManager.Instance.LoadMode = 'Editor'", "cannot assign a string to 'LoadMode'")]
    [InlineData("CS.Engine.Application.DataPath = '/tmp'", "'DataPath' is not a writable member of Engine.Application")]
    [InlineData("CS.Zarvik.Runtime.FileUtils.Instance.nothing = 1", "'nothing' is not a writable member of Zarvik.Runtime.FileUtils")]
    public void A_refused_assignment_names_the_member_and_keeps_its_value(string chunk, string message)
    {
        // Both are read before the chunk and compared after it, so a setter that stored the value
        // and only then complained would fail.
        var mode = AssetManager.Instance.LoadMode;
        var data = Application.DataPath;
        var e = Assert.Throws<LuaScriptError>(() => Env.DoString(chunk, "test"));
        Assert.Contains(message, e.Message);
        Assert.Equal((mode, data), (AssetManager.Instance.LoadMode, Application.DataPath));
    }

    /// <summary>
    /// By name means through the published enumeration, as in am.AssetLoadMode.AssetBundle, not by
    /// a string. A plain 0 is taken as Editor.
    /// </summary>
    [Fact]
    public void Enumerations_take_their_values_by_name_or_number()
    {
        Run("local am = CS.Zarvik.Runtime.AssetManager am.Instance.LoadMode = am.AssetLoadMode.AssetBundle");
        Assert.Equal(AssetManager.AssetLoadMode.AssetBundle, AssetManager.Instance.LoadMode);
        Run("CS.Zarvik.Runtime.AssetManager.Instance.LoadMode = 0");
        Assert.Equal(AssetManager.AssetLoadMode.Editor, AssetManager.Instance.LoadMode);
    }

    /// <summary>
    /// FileUtils and Time are first named after the caught error, which shows that looking up
    /// further classes still works then. The file search takes {'.lua'} as its string array, the
    /// valid counterpart of the refused tables above.
    /// </summary>
    [Fact]
    public void Unknown_and_unpublished_members_read_as_nil_and_new_classes_resolve_after_a_caught_error()
    {
        Assert.Equal(true, Run("""
            local ok = pcall(CS.Zarvik.Runtime.PlatformBridge.CallFunc, 'no.such.Class', 'f', '')
            assert(not ok)
            assert(CS.Config.ResRoot == 'res')
            assert(CS.Engine.SceneObject.Find('Launcher').NoSuchMember == nil)
            assert(CS.Engine.Application.NoSuchMember == nil)
            ok = pcall(CS.Zarvik.Runtime.FileUtils.GetSpecifyFilesInFolder, '.', {'.lua'}, false)
            assert(ok)
            return CS.Zarvik.Runtime.Time.getUnixTime() > 0
            """));
    }

    /// <summary>
    /// A coroutine has its own Lua stack, so the host call must raise its error there. resume does
    /// not raise it again but returns false and the message, which is what the chunk checks.
    /// </summary>
    [Fact]
    public void Host_errors_inside_coroutines_are_raised_like_any_other()
    {
        Assert.Equal(true, Run("""
            local ok, e = coroutine.resume(coroutine.create(function() return CS.Zarvik.Runtime.FileUtils.GetMD5('/nx') end))
            assert(not ok and e:find('GetMD5'), tostring(e))
            return true
            """));
    }

    /// <summary>
    /// State, Binding and GetPath read as nil on the environment that GetLuaEnv hands out. A script
    /// may look at a host function's upvalue, which shows up as userdata, but may neither replace
    /// nor join it. The final call to f shows that the function still works after the refused
    /// attempts.
    /// </summary>
    [Fact]
    public void Scripts_reach_only_the_published_surface()
    {
        Assert.Equal(true, Run("""
            local env = CS.Zarvik.Runtime.LuaEngine.Instance:GetLuaEnv()
            assert(env.State == nil and env.Binding == nil and env.GetPath == nil)
            assert(CS.typeof(CS.Engine.SceneObject).Assembly == nil)
            -- host functions' upvalues are the host's pointers
            local f = CS.Zarvik.Runtime.Time.getUnixTime
            assert(not pcall(debug.setupvalue, f, 1, 0))
            assert(not pcall(debug.upvaluejoin, f, 1, function() end, 1))
            local name, value = debug.getupvalue(f, 1)
            assert(type(value) == 'userdata')
            return f() > 0
            """));
    }

    /// <summary>
    /// Closing the Lua state at once would take it away from the chunk still running on it. The
    /// environment therefore lets the outer call finish, which is why restart is still set, and is
    /// closed by the time DoString returns.
    /// </summary>
    [Fact]
    public void A_script_disposing_its_own_engine_is_closed_when_its_call_returns()
    {
        // Kept in a local because the engine no longer hands it out after the dispose.
        var env = Env;
        env.DoString("CS.Zarvik.Runtime.LuaEngine.Instance:Dispose() CS.Launcher.Instance.restart = true", "test");
        Assert.True(Launcher.Instance!.restart); // the chunk ran on after the dispose
        Assert.Null(m_Engine.GetLuaEnv());
        Assert.Throws<ObjectDisposedException>(() => env.DoString("x = 1", "test"));
        // Updating a disposed engine must simply return, and a new environment must work beside
        // it.
        m_Engine.Update();
        using var fresh = new LuaEnv();
        fresh.DoString("done = true", "test");
        Assert.Equal(true, fresh.GetGlobal("done"));
    }
}

/// <summary>Wrong calls of every published member, made through the declarations themselves: each is an error
/// with a message, never a crash, and the state works on after it.</summary>
public unsafe class PublishedMemberWrongCallsTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    // values no parameter of a published method takes in that many: twelve arguments is more than any takes
    const string Wrong = "nil, 1.5, 'x', {}, print, coroutine.create(print), true, 2, 3, 4, 5, 6";

    [Fact]
    public void Every_published_member_refuses_wrong_calls_and_the_state_goes_on()
    {
        var env = LuaEngine.Instance.GetLuaEnv()!;
        var L = env.Handle;
        var failures = new List<string>();
        // Runs one generated chunk, followed by an assertion that arithmetic and a host call still
        // work. Script errors are collected and not thrown, so one run lists the failing members
        // together; other exceptions still end the test at once.
        void Check(string what, string chunk)
        {
            try
            {
                env.DoString(chunk + "\nassert(1 + 1 == 2 and CS.Zarvik.Runtime.Time.getUnixTime() > 0)", "wrong");
            }
            catch (LuaScriptError e)
            {
                failures.Add($"{what}: {e.Message}");
            }
        }
        // Body of a vararg Lua function: f(member, nil, 1.5) becomes pcall(member, nil, 1.5),
        // which must fail with a non-empty string as its error.
        const string Expect = "local ok, e = pcall(...) assert(not ok, 'no error') assert(type(e) == 'string' and #e > 0, 'no message')";
        foreach (var c in ScriptBinding.Runtime.ScriptDeclarations.All)
        {
            // a self of another class: a record for reference classes, a service for records
            var otherSelf = c.Type.IsValueType ? "CS.Zarvik.Runtime.FileUtils.Instance" : "CS.System.Numerics.Vector3(1, 2, 3)";
            foreach (var m in c.Members)
            {
                var what = $"{c.Name}.{m.Name}";
                switch (m.Kind)
                {
                    case ScriptMemberKind.Method or ScriptMemberKind.Constructor:
                        // Wraps the declaration's raw function pointer as a Lua function and
                        // stores it in the global "member". lua_setglobal pops what Push left, so
                        // the stack stays balanced over the loop.
                        HostTrampoline.Push(L, (delegate* unmanaged<IntPtr, int>)m.Function);
                        LuaNative.lua_setglobal(L, "member");
                        // These take no self, so the wrong values start at the first argument, and
                        // the second call shifts them by a leading table. Other methods are tried
                        // with each wrong self, once alone and once followed by the wrong values.
                        if (m.IsStatic || m.Kind == ScriptMemberKind.Constructor)
                            Check(what, $"local function f(...) {Expect} end f(member, {Wrong}) f(member, {{}}, {Wrong})");
                        else
                            foreach (var self in new[] { "nil", "'x'", "{}", "print", otherSelf })
                                Check(what + " on " + self, $"local function f(...) {Expect} end f(member, {self}) f(member, {self}, {Wrong})");
                        break;
                    case ScriptMemberKind.Getter when !m.IsStatic:
                    case ScriptMemberKind.Setter when !m.IsStatic:
                        // Instance getters and setters are reached through the class's metatable,
                        // so the test calls its __index and __newindex directly with a self of
                        // another type. A normal field access could not produce that combination.
                        env.Binding.PushMetatable(L, c.Type);
                        LuaNative.lua_setglobal(L, "meta");
                        foreach (var self in new[] { "'x'", "{}", otherSelf })
                            Check(what + " on " + self, m.Kind == ScriptMemberKind.Getter
                                ? $"local ok, e = pcall(meta.__index, {self}, '{m.Name}') assert(not ok or e == nil)"
                                : $"local function f(...) {Expect} end f(meta.__newindex, {self}, '{m.Name}', 1)");
                        break;
                    // Only static setters get here, as the guarded case above takes the instance
                    // ones. For a string member, 'x' is accepted and the old value put back; a
                    // refused value must have left the old one in place. Both ways the member
                    // equals old after each attempt.
                    case ScriptMemberKind.Setter:
                        // a value of every other kind; one the member takes is put back
                        Check(what, $$"""
                            local class = CS.{{c.Name}}
                            local old = class.{{m.Name}}
                            for _, v in ipairs({ {}, print, coroutine.create(print), 1.5, 'x', true, {{otherSelf}} }) do
                              if pcall(function() class.{{m.Name}} = v end) then class.{{m.Name}} = old end
                              assert(class.{{m.Name}} == old, 'the member changed')
                            end
                            """);
                        break;
                }
            }
        }
        // An empty list is the pass condition, and a failure shows the collected member names with
        // their messages.
        Assert.Empty(failures);
    }
}
