using System.Text;
using Zarvik.Runtime;

namespace Zarvik.Fuzz;

/// <summary>
/// A target in one of the shell's Lua modules, driven the way scripts drive it: the input goes into the
/// global <c>fuzz_input</c>, and a chunk calls the Lua function <c>fuzz_check</c> that the target defines.
/// <c>fuzz_check</c> leaves <c>fuzz_outcome</c> nil for an accepted input and a message for a refused one,
/// and raises for a crash. A module refuses with its own message; an exception that escaped a module
/// function by mistake reaches Lua named by its type ("IndexOutOfRangeException: ..."), and that is a crash.
/// </summary>
internal abstract class LuaModuleTarget : FuzzTarget
{
    const string Prelude = """
        -- A host exception the module did not mean to raise: the host names its type.
        local function host_fault(err)
          return type(err) == "string" and err:find("%f[%w]%u%w*Exception: ") ~= nil
        end
        -- Records the outcome of a pcall: nil when it went through, the message when refused; a fault raises.
        function fuzz_try(ok, err, ...)
          if ok then return true, err, ... end
          if host_fault(err) then error(err, 0) end
          fuzz_outcome = tostring(err)
          return false
        end
        function fuzz_fail(message) error("FuzzPropertyException: " .. message, 0) end
        """;

    LuaEnv? m_Env;

    /// <summary>Lua text that defines <c>fuzz_check(s)</c>; the modules are loaded under their names.</summary>
    protected abstract string CheckSource { get; }

    public override void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.AddBuiltin("rapidjson", RapidJsonModule.Open);
        m_Env.AddBuiltin("sproto", SprotoModule.Open);
        m_Env.AddBuiltin("sproto.core", SprotoCoreModule.Open);
        m_Env.DoString(Prelude + "\n" + CheckSource, "=fuzz");
    }

    public override void Run(byte[] input)
    {
        var env = m_Env ?? throw new InvalidOperationException("Setup was not run");
        var L = env.State;
        L.PushBuffer(input);
        L.SetGlobal("fuzz_input");
        L.PushNil();
        L.SetGlobal("fuzz_outcome");
        env.DoString("fuzz_check(fuzz_input)", "=fuzz");
        L.GetGlobal("fuzz_outcome");
        string? refused = L.Type(-1) == KeraLua.LuaType.String ? Encoding.UTF8.GetString(L.ToBuffer(-1, false)) : null;
        L.Pop(1);
        if (refused is not null) throw new RejectedInput(refused);
    }
}
