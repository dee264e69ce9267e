using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>
/// The native half of the binding (trampoline.c, built with the runtime): the trampoline every host
/// function goes through, which calls the host function whose pointer is its first upvalue and raises
/// the error it returned from a native frame once the managed one is gone; and the member lookup.
/// </summary>
internal static unsafe class HostTrampoline
{
    const string File = "libshellhost.so";

    static IntPtr s_Trampoline, s_Index, s_NewIndex;

    /// <summary>The trampoline's address. Fails with DllNotFoundException when the library is missing beside the program.</summary>
    public static IntPtr Address
    {
        get
        {
            if (s_Trampoline == IntPtr.Zero) Load();
            return s_Trampoline;
        }
    }

    /// <summary>Pushes the native __index of host values and classes, taking its upvalue from the stack: the
    /// members table (methods, constants, nested classes, and getters as light userdata).</summary>
    public static void PushIndex(IntPtr L)
    {
        _ = Address;
        LuaNative.lua_pushcclosure(L, s_Index, 1);
    }

    /// <summary>Pushes the native __newindex, taking its two upvalues from the stack: the setters table and the class's name.</summary>
    public static void PushNewIndex(IntPtr L)
    {
        _ = Address;
        LuaNative.lua_pushcclosure(L, s_NewIndex, 2);
    }

    /// <summary>Pushes a Lua function that calls <paramref name="function"/> (an unmanaged-callable
    /// int(lua_State*) returning its result count, or -1 with the error message on top), with
    /// <paramref name="upvalues"/> more values from the stack as its upvalues 2 and up.</summary>
    public static void Push(IntPtr L, delegate* unmanaged<IntPtr, int> function, int upvalues = 0)
    {
        LuaNative.lua_pushlightuserdata(L, function);
        if (upvalues > 0) LuaNative.Insert(L, -upvalues - 1);
        LuaNative.lua_pushcclosure(L, Address, upvalues + 1);
    }

    static void Load()
    {
        LuaLibrary.EnsureLoaded();
        var path = Path.Combine(AppContext.BaseDirectory, File);
        if (!System.IO.File.Exists(path))
            throw new DllNotFoundException($"the host trampoline {File} was not found beside the program ({path}); rebuild the runtime (it needs a C compiler, cc)");
        var handle = LuaLibrary.DlOpen(path, LuaLibrary.GlobalNow);
        if (handle == IntPtr.Zero
            || !NativeLibrary.TryGetExport(handle, "shell_host_index", out s_Index)
            || !NativeLibrary.TryGetExport(handle, "shell_host_newindex", out s_NewIndex)
            || !NativeLibrary.TryGetExport(handle, "shell_host_trampoline", out var trampoline))
            throw new DllNotFoundException($"the host trampoline {path} cannot be opened; rebuild the runtime");
        s_Trampoline = trampoline;
    }
}
