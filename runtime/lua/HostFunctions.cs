using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>
/// Pushes host functions written as <see cref="HostFunction"/> delegates (the built-in modules) onto a
/// Lua stack. Each goes through the native trampoline: what the delegate throws becomes a Lua error
/// raised after the managed frames are gone.
/// </summary>
public static unsafe class HostFunctions
{
    // Lua holds the handles as light userdata for as long as it lives; host functions are static
    // members, so the table stays small.
    static readonly Dictionary<HostFunction, GCHandle> s_Handles = new();

    /// <summary>Pushes a Lua function that calls <paramref name="fn"/>.</summary>
    public static void Push(KeraLua.Lua L, HostFunction fn) => Push(L.Handle, fn);

    internal static void Push(IntPtr L, HostFunction fn)
    {
        GCHandle handle;
        lock (s_Handles)
            if (!s_Handles.TryGetValue(fn, out handle))
                s_Handles[fn] = handle = GCHandle.Alloc(fn);
        LuaNative.lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(handle));
        HostTrampoline.Push(L, &Call, 1);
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

    [UnmanagedCallersOnly]
    static int Call(IntPtr state)
    {
        try
        {
            var fn = (HostFunction)GCHandle.FromIntPtr((IntPtr)LuaNative.lua_touserdata(state, LuaNative.UpvalueIndex(2))).Target!;
            return fn(KeraLua.Lua.FromIntPtr(state));
        }
        catch (Exception e)
        {
            return ScriptErrors.Raise(state, e);
        }
    }
}
