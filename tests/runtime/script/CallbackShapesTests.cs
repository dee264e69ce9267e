/*
 * Checks that Lua functions and tables assigned to host fields turn into typed .NET delegates and
 * an interface adapter. Each test publishes the script declarations in a fresh LuaEnv, runs a
 * chunk that fills fields of the static Slots.Instance, then calls those fields from C# and reads
 * the effect back from Lua. The partial class at the end names the Slots members that scripts may
 * read or write, so a new slot needs an entry there as well as a field.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class CallbackShapesTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>A host class with a slot of every callback shape the services use.</summary>
    public class Slots
    {
        /// <summary>
        /// Both the chunk and the test reach this one object, the chunk through its CS path. It is
        /// static, so what one test assigns stays in it after that test's LuaEnv is disposed.
        /// </summary>
        public static Slots Instance = new();
        public Action<string, EngineObject?, int>? bundleLoaded;
        public Action<string, EngineObject?>? assetLoaded;
        public Action<string, ulong, float>? progress;
        public Action<string>? completed;
        public Action<string, string>? failed;
        public Action<int, byte[]>? response;
        public Action<int, int>? counts;
        public LuaMonoBehaviour.ILuaWrapper? wrapper;
    }

    [Fact]
    public void Lua_functions_become_host_callbacks_of_every_shape()
    {
        using var env = new LuaEnv();
        env.Publish([.. ScriptBinding.Runtime.ScriptDeclarations.All, SlotsScript.Class]);
        env.DoString("""
            got = {}
            local s = CS.Tests.Runtime.CallbackShapesTests.Slots.Instance
            s.bundleLoaded = function(path, ab, rc) got[#got + 1] = path .. " " .. tostring(ab == nil) .. " " .. rc end
            s.assetLoaded = function(path, obj) got[#got + 1] = path .. " " .. obj.Name end
            s.progress = function(url, bytes, p) got[#got + 1] = url .. " " .. bytes .. " " .. p end
            s.completed = function(url) got[#got + 1] = url end
            s.failed = function(url, err) got[#got + 1] = url .. " " .. err end
            s.response = function(code, body) got[#got + 1] = code .. " " .. tostring(body) end
            s.counts = function(a, b) got[#got + 1] = a + b end
            """, "test");
        var s = Slots.Instance;
        // The null bundle arrives as nil, so the script's ab == nil gives the word true in the
        // first expected entry.
        s.bundleLoaded!("lua.assetbundle", null, 2);
        s.assetLoaded!("Assets/res/a.png", new SceneObject("hero"));
        s.progress!("http://x/a", 1024UL, 0.5f);
        s.completed!("http://x/b");
        s.failed!("http://x/c", "404");
        // The byte array reaches Lua as a string, so tostring(body) gives ok and not a description
        // of an object.
        s.response!(200, "ok"u8.ToArray());
        s.counts!(3, 4);
        var got = ((LuaTableRef)env.GetGlobal("got")!).Values.Select(o => o!.ToString()!).ToArray();
        Assert.Equal(["lua.assetbundle true 2", "Assets/res/a.png hero", "http://x/a 1024 0.5", "http://x/b", "http://x/c 404", "200 ok", "7"], got);
    }

    [Fact]
    public void A_table_assigned_to_a_script_object_slot_is_seen_through_the_adapter()
    {
        using var env = new LuaEnv();
        env.Publish([.. ScriptBinding.Runtime.ScriptDeclarations.All, SlotsScript.Class]);
        env.DoString("""
            CS.Tests.Runtime.CallbackShapesTests.Slots.Instance.wrapper = {
              onEvent = function(self, s) self.last = s end,
            }
            """, "test");
        var w = Assert.IsType<LuaTableWrapper>(Slots.Instance.wrapper);
        w.onEvent("hello");
        Assert.Equal("hello", w.Table["last"]);
        // Assigning a table without onStart is accepted; the absence only shows when the host
        // calls it, as an exception that names the function.
        Assert.Equal("no such function onStart", Assert.Throws<InvalidOperationException>(w.onStart).Message);
    }
}

[Publish(typeof(CallbackShapesTests.Slots))]
[ScriptReadOnly(nameof(CallbackShapesTests.Slots.Instance))]
[ScriptReadWrite(nameof(CallbackShapesTests.Slots.bundleLoaded), nameof(CallbackShapesTests.Slots.assetLoaded), nameof(CallbackShapesTests.Slots.progress),
    nameof(CallbackShapesTests.Slots.completed), nameof(CallbackShapesTests.Slots.failed), nameof(CallbackShapesTests.Slots.response),
    nameof(CallbackShapesTests.Slots.counts), nameof(CallbackShapesTests.Slots.wrapper))]
static partial class SlotsScript;
