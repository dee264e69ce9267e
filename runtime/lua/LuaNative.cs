/*
 * Binds the host to the native Lua 5.4 library and adds helpers for what C callers get from
 * macros. Values travel over the stack of the state L: push calls add to its top, the lua_to*
 * calls read a slot by index, and table writes take their operands from the top. Positive indexes
 * count from the bottom and negative ones from the top, so a push changes which slot a negative
 * index names.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>
/// The Lua C API as the binding uses it. Entry points that never allocate (and so never run a
/// collection, whose finalisers call back into the host) skip the GC transition: they are the
/// ones on every call's path.
/// </summary>
internal static unsafe class LuaNative
{
    const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index lying below any real slot: the stack limit of 1,000,000 plus 1000, negated.
    /// It must match the native build.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int MultipleResults = -1;

    /// <summary>
    /// lua_type gives TNone for an index past the top and TNil for a nil stored there, so testing
    /// &lt;= TNil also catches a missing argument.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int OK = 0;

    /// <summary>
    /// Upvalues of the running C closure sit just below the registry index: i = 1 gives -1001001.
    /// Zero would name the registry itself.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when no exact integer exists, so only isnum tells failure from a real 0; the float
    /// 3.0 and the string "3" both convert.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(IntPtr L, int idx);
    /// <summary>Only for values that are strings already: a number would be converted in place, which allocates.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, string name);

    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// Variadic in C: how many of a, b and c are read depends on what, and the others are ignored.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);

    public const int GcCollect = 2, GcCount = 3, GcStep = 5, GcIncremental = 11, GcGenerational = 10;

    /// <summary>
    /// Pop(1) sets the top to index -2, dropping one slot; Pop(0) changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Remove(IntPtr L, int idx)
    {
        // Lifts the slot at idx to the top so that settop can drop it: from a, b, c, Remove(-2)
        // makes a, c, b, then a, c.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// The zero continuation means the called function cannot yield across this call. On failure
    /// the function and its arguments are replaced by one error value, whatever nresults asks for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
}
