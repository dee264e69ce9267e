using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>The few Lua C API entry points that take raw function pointers, which KeraLua does not offer.</summary>
internal static class LuaApi
{
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
}
