/*
 * Checks LuaMonoBehaviour, the component that creates a Lua object from a module and forwards its
 * life-cycle moments to it. The constructor writes one test module, game/mover.lua, whose event
 * methods append object name and event to the global journal, and tests compare Journal with the
 * expected order. Components come either from a parsed scene or from Bind, which sets the fields
 * before activation. Awake is heard during activation; for start, exit and destroy the tests step
 * frames.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class LuaMonoBehaviourTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    /// <summary>
    /// runs and journal keep their values when the module is executed again, so they count and
    /// record across reloads, while Mover is rebuilt each time. note writes twice: to the shared
    /// journal and to heard on the object itself, which tells two script objects of one component
    /// apart.
    /// </summary>
    const string Module = """
        runs = (runs or 0) + 1
        journal = journal or {}
        Mover = {}
        Mover.__index = Mover
        function Mover.new(go)
          local self = setmetatable({ go = go }, Mover)
          return self
        end
        local function note(self, text)
          journal[#journal + 1] = self.go.Name .. ":" .. text
          self.heard = (self.heard or "") .. text .. ";"
        end
        function Mover:onAwake() note(self, "awake") end
        function Mover:setIntArg(n, v) note(self, "int " .. n .. "=" .. v) end
        function Mover:setStringArg(n, v) note(self, "str " .. n .. "=" .. v) end
        function Mover:setFloatArg(n, v) note(self, "float " .. n .. "=" .. v) end
        function Mover:setObjectArg(n, v) note(self, "obj " .. n .. "=" .. v.Name) end
        function Mover:setBoolArg(n, v) note(self, "bool " .. n .. "=" .. tostring(v)) end
        function Mover:onStart() note(self, "start") end
        function Mover:onExit() note(self, "exit") end
        function Mover:onEvent(s) note(self, "event " .. s) end
        function Mover:onDestroy() note(self, "destroy") end
        """;

    public LuaMonoBehaviourTests()
    {
        m_Shell.WriteScript("game/mover.lua", Module);
        _ = LuaEngine.Instance;
    }

    public void Dispose()
    {
        Input.SetFrameState(false, Vector2.Zero);
        m_Shell.Dispose();
    }

    object? Global(string name) => LuaEngine.Instance.GetLuaEnv()!.GetGlobal(name);

    /// <summary>
    /// A module that has not run leaves journal nil, and that gives an empty array.
    /// </summary>
    string[] Journal() => ((LuaTableRef?)Global("journal"))?.Values.Cast<object>().Select(o => o.ToString()!).ToArray() ?? [];

    [Fact]
    public void An_authored_component_sees_awake_then_its_arguments_then_start_and_the_rest_as_they_come()
    {
        // The argument lists stand here in the reverse of the expected order, bool first and int
        // last, which shows that the component and not the scene data fixes the order; entries
        // within one list keep theirs.
        m_Shell.Scenes.Add(SceneDefinition.Parse("""
            { "objects": [
              { "id": "target", "name": "Target" },
              { "name": "Hero", "components": [ { "type": "Zarvik.Runtime.LuaMonoBehaviour", "fields": {
                  "scriptName": "Mover", "scriptPath": "game.mover",
                  "boolArgs": [ { "name": "fast", "value": true } ],
                  "goArgs": [ { "name": "goal", "value": { "ref": "target" } } ],
                  "floatArgs": [ { "name": "speed", "value": 1.5 } ],
                  "strArgs": [ { "name": "title", "value": "hi" } ],
                  "intArgs": [ { "name": "lives", "value": 3 }, { "name": "coins", "value": 7 } ] } } ] }
            ] }
            """, "level"));
        m_Shell.World.LoadSceneNow("level");
        m_Shell.Frames(1);
        var hero = m_Shell.World.FindObject("Hero")!;
        // Holding the press for one frame is what produces the exit entry; it is cleared before
        // the next frame so that a second one does not follow.
        Input.SetFrameState(true, Vector2.Zero);
        m_Shell.Frames(1);
        Input.SetFrameState(false, Vector2.Zero);
        hero.GetComponent<LuaMonoBehaviour>()!.OnEvent("ping");
        EngineObject.Destroy(hero);
        m_Shell.Frames(1);

        Assert.Equal(
            ["Hero:awake", "Hero:int lives=3", "Hero:int coins=7", "Hero:str title=hi", "Hero:float speed=1.5", "Hero:obj goal=Target",
             "Hero:bool fast=true", "Hero:start", "Hero:exit", "Hero:event ping", "Hero:destroy"],
            Journal());
    }

    [Fact]
    public void The_module_runs_once_per_state_unless_debug_mode_is_on()
    {
        Bind("a");
        Bind("b");
        Assert.Equal(1L, Convert.ToInt64(Global("runs")));
        LuaEngine.Instance.ExecuteString("DEBUG_MODE = true");
        Bind("c");
        Bind("d");
        // One run for a and b together, then one each for c and d: 1 + 1 + 1 = 3.
        Assert.Equal(3L, Convert.ToInt64(Global("runs")));
    }

    /// <summary>
    /// Returns after activation but before a frame, so when the binding succeeds the script object
    /// has heard awake but not start.
    /// </summary>
    LuaMonoBehaviour Bind(string name, string scriptName = "Mover", string scriptPath = "game.mover")
    {
        var o = new SceneObject(name);
        o.SetActive(false); // fields first, creation when activated
        var c = o.AddComponent<LuaMonoBehaviour>();
        c.scriptName = scriptName;
        c.scriptPath = scriptPath;
        o.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData("Mover", "", "")] // require of the empty name fails
    [InlineData("Mover", "game.absent", "")]
    [InlineData("NoSuchTable", "game.mover", "")]
    public void A_failed_binding_logs_the_script_name_and_leaves_the_component_unbound(string scriptName, string scriptPath, string _)
    {
        var c = Bind("x", scriptName, scriptPath);
        Assert.Null(c.wrapper);
        Assert.Contains(scriptName, m_Shell.Logs.Texts(LogLevel.Error));
        m_Shell.Frames(1); // later moments do nothing
        Assert.DoesNotContain("x:start", Journal());
    }

    [Fact]
    public void A_missing_script_function_fails_that_moment_only()
    {
        // new returns an empty table, so the binding works and each call into it fails on its own.
        m_Shell.WriteScript("game/bare.lua", "Bare = { new = function(go) return {} end }");
        var c = Bind("bare", "Bare", "game.bare"); // onAwake is missing: logged, but the object is bound
        Assert.NotNull(c.wrapper);
        m_Shell.Frames(1);
        var errors = m_Shell.Logs.Texts(LogLevel.Error).ToArray();
        Assert.Contains(errors, e => e.Contains("no such function onAwake"));
        Assert.Contains(errors, e => e.Contains("no such function onStart"));
    }

    [Fact]
    public void Binding_again_builds_a_new_script_object_and_the_old_one_hears_nothing_more()
    {
        var c = Bind("twice");
        var first = c.wrapper;
        c.InitWrapper();
        Assert.NotSame(first, c.wrapper);
        EngineObject.Destroy(c.SceneObject);
        m_Shell.Frames(1);
        Assert.Equal(["twice:awake", "twice:awake", "twice:start", "twice:destroy"], Journal());
        // start and destroy went to the second object, so the first has heard only the awake from
        // before the rebind.
        Assert.Equal("awake;", ((LuaTableWrapper)first!).Table["heard"]);
    }
}
