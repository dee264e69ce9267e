/*
 * Checks LuaEngine, the singleton that owns the Lua state: module names and file paths, loose
 * scripts, built-in modules, error logging, reloading, and conversion of Lua functions to
 * delegates. Tests write scripts through the ShellFixture, run them with ExecuteFile, LoadScript
 * or ExecuteString, and read globals from GetLuaEnv. Since ExecuteString logs a Lua error instead
 * of throwing it, a test has to look at the log or at a global to know whether its chunk worked.
 * Singleton.Release closes the state, and the next use of Instance builds a new engine.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class LuaEngineTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// Dots become slashes and one .lua ends the path, so a.b, a/b and a.b.lua all give a/b.lua.
    /// </summary>
    [Theory]
    [InlineData("a.b", "a/b.lua")]
    [InlineData("a/b", "a/b.lua")]
    [InlineData("a.b.lua", "a/b.lua")]
    [InlineData("client/launcher.lua", "client/launcher.lua")]
    [InlineData("x.lua.lua", "x/lua/lua.lua")] // the first ".lua" does not end the name
    [InlineData("abc", "abc.lua")]
    [InlineData("emmy_core", "emmy_core.lua")]
    public void Module_names_become_module_paths(string requested, string modulePath)
    {
        var name = requested;
        // The loader rewrites name through the ref parameter before it looks for the file, so the
        // path can be checked although no such script exists and the exception is dropped.
        try { LuaEngine.CustomLoader(ref name); }
        catch (FileNotFoundException) { }
        Assert.Equal(modulePath, name);
    }

    /// <summary>
    /// A package folder that has the script wins over the root, a folder without it is passed over,
    /// and a folder added twice changes nothing. With no file anywhere the result is the root path,
    /// which gives the caller something to name in an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "common" }, true, true, "common/a/b.lua")]
    [InlineData(new[] { "common" }, false, true, "common/a/b.lua")]
    [InlineData(new[] { "common" }, true, false, "a/b.lua")]
    [InlineData(new[] { "common" }, false, false, "a/b.lua")]
    [InlineData(new[] { "common", "common" }, true, true, "common/a/b.lua")]
    [InlineData(new[] { "other", "common" }, false, true, "common/a/b.lua")]
    [InlineData(new string[0], true, true, "a/b.lua")]
    public void Loose_scripts_are_found_under_the_first_package_folder_that_has_them(string[] packages, bool atRoot, bool inCommon, string expected)
    {
        foreach (var p in packages) LuaEngine.Instance.AddPackagePath(p);
        if (atRoot) m_Shell.WriteScript("a/b.lua", "return 'root'");
        if (inCommon) m_Shell.WriteScript("common/a/b.lua", "return 'common'");
        Assert.Equal(Config.LuaScriptPath + "/" + expected, LuaEngine.GetFullPath("a/b.lua"));
    }

    [Fact]
    public void Require_reads_loose_scripts_and_a_missing_one_fails_with_its_full_path()
    {
        LuaEngine.Instance.AddPackagePath("common");
        m_Shell.WriteScript("common/util/greet.lua", "return { text = 'hi from ' .. debug.getinfo(1, 'S').source }");
        m_Shell.WriteScript("main.lua", "greeting = require('util.greet').text");
        var engine = LuaEngine.Instance;
        engine.ExecuteFile("main.lua");
        Assert.Equal("hi from @util/greet.lua", engine.GetLuaEnv()!.GetGlobal("greeting"));

        engine.ExecuteString("local ok, err = pcall(require, 'no.such'); missing = err");
        // pcall hands the loader's failure back as a value, and that value is the bare full path
        // with no message around it.
        Assert.Equal(Config.LuaScriptPath + "/no/such.lua", engine.GetLuaEnv()!.GetGlobal("missing"));

        engine.ExecuteString("local ok, err = pcall(require, 'emmy_core'); tolerated = err");
        Assert.DoesNotContain(Config.LuaScriptPath, (string)engine.GetLuaEnv()!.GetGlobal("tolerated")); // not found, no file error
    }

    [Fact]
    public void A_loose_script_is_run_from_its_bytes_as_they_are_after_a_byte_order_mark()
    {
        m_Shell.WriteScript("raw.lua", "");
        // a string literal that is not UTF-8: Lua strings are bytes, the loader must not decode them
        File.WriteAllBytes(Path.Combine(Config.LuaScriptPath, "raw.lua"), [0xEF, 0xBB, 0xBF, .. "length = #'"u8, 0xFF, 0xFE, .. "'"u8]);
        var engine = LuaEngine.Instance;
        engine.LoadScript("raw");
        // Two raw bytes give length 2; decoding them as UTF-8 and encoding again would turn each
        // into a three-byte replacement character and give 6.
        Assert.Equal(2L, engine.GetLuaEnv()!.GetGlobal("length"));
    }

    [Fact]
    public void Built_in_modules_are_served_before_any_loader_and_work()
    {
        // Files of the same names must not be picked up by the loader.
        foreach (var m in new[] { "lpeg", "cjson", "lfs", "bit", "pack", "random", "rapidjson", "sproto", "sproto/core" })
            m_Shell.WriteScript(m + ".lua", "error('loader reached')");
        var engine = LuaEngine.Instance;
        engine.ExecuteString("""
            local lpeg, cjson, lfs = require 'lpeg', require 'cjson', require 'lfs'
            local bit, pack, random = require 'bit', require 'pack', require 'random'
            local rapidjson, sproto, core = require 'rapidjson', require 'sproto', require 'sproto.core'
            result = table.concat({
              lpeg.match(lpeg.C(lpeg.R('az')^1), 'shell42'),
              cjson.encode({ 1, 2 }),
              lfs.attributes('.', 'mode'),
              tostring(bit.band(0xff, 0x0f)),
              type(pack), type(random),
              rapidjson.encode(rapidjson.decode('[1,{"a":true}]')),
              type(sproto.parse), type(core.pack),
            }, ' ')
            """);
        // An error in the chunk would only be logged, so the empty log shows that no require
        // reached a decoy file.
        Assert.Empty(m_Shell.Logs.Lines);
        Assert.Equal("shell [1,2] directory 15 table table [1,{\"a\":true}] function function", engine.GetLuaEnv()!.GetGlobal("result"));
    }

    [Fact]
    public void A_failing_chunk_is_logged_with_message_stack_and_text_and_does_not_reach_the_caller()
    {
        var engine = LuaEngine.Instance;
        const string chunk = "before = 1\nlocal t = nil\nprint(t.field)";
        engine.ExecuteString(chunk);
        var line = Assert.Single(m_Shell.Logs.Texts(LogLevel.Info));
        var parts = line.Split('\n', 3);
        Assert.Equal("LuaEnv exception : [string \"chunk\"]:3: attempt to index a nil value (local 't')", parts[0]);
        Assert.StartsWith(" stack traceback:", parts[1]);
        Assert.EndsWith(" \n" + chunk, line);
        Assert.Equal(1, Convert.ToInt64(engine.GetLuaEnv()!.GetGlobal("before"))); // what ran before the error stays done
    }

    [Fact]
    public void Reload_runs_a_module_again_only_under_the_name_it_was_first_required_by()
    {
        m_Shell.WriteScript("m.lua", "runs = (runs or 0) + 1");
        var engine = LuaEngine.Instance;
        engine.LoadScript("m");
        engine.LoadScript("m");
        // The second LoadScript finds the module already loaded and does not run it; the reload
        // does, so runs goes 1, 1, 2.
        engine.ReloadScript("m");
        Assert.Equal(2, Convert.ToInt64(engine.GetLuaEnv()!.GetGlobal("runs")));

        engine.LoadScript("m.lua"); // another key of package.loaded
        // Loading under m.lua ran the same file once more and made runs 3, and this reload of m
        // makes it 4.
        engine.ReloadScript("m");
        Assert.Equal(4, Convert.ToInt64(engine.GetLuaEnv()!.GetGlobal("runs")));

        engine.ReloadScript("it's"); // a name, never source text: the module is looked for by it, and is missing
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Info), t => t.StartsWith("LuaEnv exception : ") && t.Contains("/it's.lua"));
    }

    public delegate int IntFunc(int x);

    [Fact]
    public void Global_functions_convert_to_host_callables()
    {
        var engine = LuaEngine.Instance;
        engine.ExecuteString("function twice(x) return x * 2 end; notAFunction = 5");
        Assert.Equal(42, engine.GetGlobalFunc<IntFunc>("twice")!(21));
        Assert.Null(engine.GetGlobalFunc<IntFunc>("undefined"));
        Assert.Empty(m_Shell.Logs.Lines);

        // An undefined name gives null quietly, while a global of another type is logged by name
        // and also throws.
        Assert.ThrowsAny<Exception>(() => engine.GetGlobalFunc<IntFunc>("notAFunction"));
        Assert.Equal(["global func can't found notAFunction"], m_Shell.Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_a_state_chunks_do_nothing_and_a_release_closes_the_state()
    {
        var engine = LuaEngine.Instance;
        engine.ExecuteString("x = 1");
        Singleton<LuaEngine>.Release();
        Assert.Null(engine.GetLuaEnv());
        // With no state the chunk is skipped; had it run, its error would appear in the log
        // checked below.
        engine.ExecuteString("error('never runs')");
        engine.Update();
        Assert.Empty(m_Shell.Logs.Lines);
        Assert.NotSame(engine, LuaEngine.Instance);
        Assert.NotNull(LuaEngine.Instance.GetLuaEnv());
    }

    [Fact]
    public void AddBuildin_refuses_an_opener_bound_to_an_object_and_keeps_the_first_registration()
    {
        var engine = LuaEngine.Instance;
        var bound = new Opener("bound");
        // An instance method makes a delegate with a target object, which is refused before
        // anything is registered; static methods pass.
        var e = Assert.Throws<ArgumentException>(() => engine.AddBuildin("mine", bound.Open));
        Assert.StartsWith("initer must be static and has MonoPInvokeCallback Attribute!", e.Message);
        Assert.Empty(engine.buildin_initer);

        engine.AddBuildin("mine", Opener.First);
        // The second opener under the same name is ignored without an exception, so require gives
        // the first one's table.
        engine.AddBuildin("mine", Opener.Second);
        engine.ExecuteString("mine = require('mine').which");
        Assert.Equal("first", engine.GetLuaEnv()!.GetGlobal("mine"));
    }

    sealed class Opener(string which)
    {
        /// <summary>
        /// Leaves one table on the Lua stack and returns 1, the number of results. SetField takes
        /// the string from the top and stores it in the table below, at index -2.
        /// </summary>
        public int Open(KeraLua.Lua L) { L.NewTable(); L.PushString(which); L.SetField(-2, "which"); return 1; }
        public static int First(KeraLua.Lua L) => new Opener("first").Open(L);
        public static int Second(KeraLua.Lua L) => new Opener("second").Open(L);
    }

    [Fact]
    public void Config_paths_follow_the_data_folder()
    {
        Assert.EndsWith("/../../tools/Build", Config.BuildToolPath);
        Assert.Equal(Config.ToolPath + "/Build", Config.BuildToolPath);
        Assert.Equal("Assets/Editor/UserInfo/Author.asset", Config.AuthorConfigPath);
    }
}
