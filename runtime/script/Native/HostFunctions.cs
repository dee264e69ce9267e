using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// Pushes host functions onto a Lua stack. Lua raises errors with longjmp, which must not cross
/// managed frames, so a host function never raises itself: the trampoline catches what it throws and
/// returns a marker with the message, and a small Lua wrapper around it raises the error.
/// </summary>
public static class HostFunctions
{
    const string WrapKey = "zarvik.host.wrap";
    const string MarkerKey = "zarvik.host.marker";

    const string WrapSource = """
        local marker = ...
        local error = error
        local function check(first, ...)
          if first == marker then error((...), 2) end
          return first, ...
        end
        return function(raw) return function(...) return check(raw(...)) end end
        """;

    // Trampolines live as long as the process: Lua holds raw pointers to them. Host functions are
    // static members, so the table stays small.
    static readonly Dictionary<HostFunction, LuaFunction> s_Trampolines = new();

    /// <summary>Prepares a Lua state for host functions; done once per state.</summary>
    public static void Install(KeraLua.Lua L)
    {
        L.NewTable();
        L.PushCopy(-1);
        L.SetField((int)LuaRegistry.Index, MarkerKey);
        if (L.LoadString(WrapSource, "=host") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        L.Rotate(-2, 1);
        if (L.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        L.SetField((int)LuaRegistry.Index, WrapKey);
    }

    /// <summary>Pushes a Lua function that calls <paramref name="fn"/>.</summary>
    public static void Push(KeraLua.Lua L, HostFunction fn)
    {
        L.GetField((int)LuaRegistry.Index, WrapKey);
        LuaFunction trampoline;
        lock (s_Trampolines)
            if (!s_Trampolines.TryGetValue(fn, out trampoline!))
                s_Trampolines[fn] = trampoline = Trampoline(fn);
        L.PushCFunction(trampoline);
        if (L.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
    }

    /// <summary>Pushes a new table holding the functions under their names.</summary>
    public static void PushTable(KeraLua.Lua L, IEnumerable<(string name, HostFunction fn)> functions)
    {
        L.NewTable();
        foreach (var (name, fn) in functions)
        {
            Push(L, fn);
            L.SetField(-2, name);
        }
    }

    static LuaFunction Trampoline(HostFunction fn) => state =>
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        try
        {
            return fn(L);
        }
        catch (Exception e)
        {
            L.SetTop(0);
            L.GetField((int)LuaRegistry.Index, MarkerKey);
            L.PushString(e is LuaHostException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return 2;
        }
    };
}
