using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>Pushes host values as Lua values: integers as Lua integers, text as UTF-8, bytes as binary-safe
/// strings, enumerations as their integer values, objects as their userdata.</summary>
public static unsafe class LuaPush
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Integer(IntPtr L, long v) => lua_pushinteger(L, v);

    /// <summary>Integers that fit a Lua integer stay integers; larger ones become floats.</summary>
    public static void UInt64(IntPtr L, ulong v)
    {
        if (v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else lua_pushnumber(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Number(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Boolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Nil(IntPtr L) => lua_pushnil(L);

    public static void String(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = s.Length * 3;
        if (max <= 1024)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void Bytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void Bytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else Bytes(L, (ReadOnlySpan<byte>)bytes);
    }

    /// <summary>A host object as its userdata (nil for null and for a destroyed engine object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(IntPtr L, object? o)
    {
        if (o is null) lua_pushnil(L);
        else BindingState.Of(L).PushObject(L, o);
    }

    /// <summary>A copy of a record.</summary>
    public static void Struct<T>(IntPtr L, T v) where T : struct => BindingState.Of(L).PushObject(L, v);

    /// <summary>A host callback: the Lua function it was made from, or the callback as an object.</summary>
    public static void Delegate(IntPtr L, System.Delegate? d)
    {
        if (d?.Target is LuaCallback cb && cb.State == BindingState.Of(L)) cb.PushFunction(L);
        else Object(L, d);
    }

    /// <summary>Any host value by its run-time type: what untyped paths (collections, callbacks made at run time) push.</summary>
    public static void Any(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: String(L, s); break;
            case bool b: Boolean(L, b); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case float f: lua_pushnumber(L, f); break;
            case double d: lua_pushnumber(L, d); break;
            case ulong u: UInt64(L, u); break;
            case byte[] bytes: Bytes(L, bytes); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, Convert.ToInt64(o, CultureInfo.InvariantCulture)); break;
            case System.Delegate d: Delegate(L, d); break;
            case LuaReference r: r.Push(L); break;
            default: BindingState.Of(L).PushObject(L, o); break;
        }
    }

    /// <summary>A float as Lua prints it ("%.14g", with ".0" on whole numbers).</summary>
    internal static string FloatText(double d)
    {
        if (double.IsNaN(d)) return d > 0 ? "nan" : "-nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var s = d.ToString("G14", CultureInfo.InvariantCulture);
        if (s.Contains('E')) s = s.Replace("E+", "e+").Replace("E-", "e-");
        return s.Contains('.') || s.Contains('e') || s.Contains('n') ? s : s + ".0";
    }
}
