using System.Globalization;
using System.Runtime.CompilerServices;
using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>
/// Reads the arguments of host functions from the Lua stack, checking each. A value that does not fit
/// fails with <see cref="ScriptArgumentException"/>, worded as Lua words its own: "bad argument #2 to
/// 'F' (string expected, got number)". <c>arg</c> is the number the message gives (0 for the object of
/// a method call); -1 marks the value of an assignment to the member <c>fn</c>.
/// </summary>
public static unsafe class LuaArg
{
    public static ScriptArgumentException Fail(IntPtr L, int idx, int arg, string fn, string expected) =>
        Fail(arg, fn, $"{expected} expected, got {Describe(L, idx, valueOnly: false)}", L, idx);

    public static ScriptArgumentException Fail(int arg, string fn, string problem, IntPtr L, int idx) => arg switch
    {
        -1 => new ScriptArgumentException($"cannot assign {Article(L, idx)} to '{fn}' ({problem.Replace(", got " + Describe(L, idx, false), "")})"),
        _ => ScriptArgumentException.Bad(arg, fn, problem),
    };

    static string Article(IntPtr L, int idx)
    {
        var d = Describe(L, idx, false);
        return d == "no value" ? d : (d[0] is 'a' or 'e' or 'i' or 'o' or 'u' ? "an " : "a ") + d;
    }

    /// <summary>The value for a message: its text for strings and numbers, else its type (a host object's class).</summary>
    public static string Describe(IntPtr L, int idx, bool valueOnly = true)
    {
        if (idx > 0 && idx > lua_gettop(L)) return "no value";
        int t = lua_type(L, idx);
        if (valueOnly && t == TString) return String(L, idx, 1, "?");
        if (t == TUserData && BindingState.Of(L).ObjectAt(L, idx) is { } o) return BindingState.Of(L).Bind(o.GetType()).Name;
        return t switch
        {
            TNone => "no value",
            TNil => "nil",
            TBoolean => "boolean",
            TNumber => "number",
            TString => "string",
            TTable => "table",
            TFunction => "function",
            TThread => "thread",
            _ => "userdata",
        };
    }

    // ---- numbers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(IntPtr L, int idx, int arg, string fn, long min, long max, string expected)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0 && lua_type(L, idx) == TNumber)
        {
            if (v >= min && v <= max) return v;
            throw Fail(arg, fn, $"{expected} expected, got number out of range", L, idx);
        }
        throw lua_type(L, idx) == TNumber
            ? Fail(arg, fn, "number has no integer representation", L, idx)
            : Fail(L, idx, arg, fn, expected);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(IntPtr L, int idx, int arg, string fn) => (int)Integer(L, idx, arg, fn, int.MinValue, int.MaxValue, "int");

    public static long Int64(IntPtr L, int idx, int arg, string fn) => Integer(L, idx, arg, fn, long.MinValue, long.MaxValue, "long");

    /// <summary>An unsigned 64-bit value: a non-negative integer, or a whole float up to 2^64.</summary>
    public static ulong UInt64(IntPtr L, int idx, int arg, string fn)
    {
        if (lua_type(L, idx) != TNumber) throw Fail(L, idx, arg, fn, "ulong");
        if (lua_isinteger(L, idx) != 0)
        {
            long v = lua_tointegerx(L, idx, null);
            if (v >= 0) return (ulong)v;
        }
        else
        {
            double d = lua_tonumberx(L, idx, null);
            if (d >= 0 && d < 18446744073709551616.0 && Math.Floor(d) == d) return (ulong)d;
            if (Math.Floor(d) != d) throw Fail(arg, fn, "number has no integer representation", L, idx);
        }
        throw Fail(arg, fn, "ulong expected, got number out of range", L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Double(IntPtr L, int idx, int arg, string fn)
    {
        if (lua_type(L, idx) != TNumber) throw Fail(L, idx, arg, fn, "number");
        return lua_tonumberx(L, idx, null);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Single(IntPtr L, int idx, int arg, string fn) => (float)Double(L, idx, arg, fn);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Boolean(IntPtr L, int idx, int arg, string fn)
    {
        if (lua_type(L, idx) != TBoolean) throw Fail(L, idx, arg, fn, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>A value of an enumeration: one of its defined values (<paramref name="defined"/>, sorted), or any
    /// combination of them for a flags enumeration.</summary>
    public static long Enum(IntPtr L, int idx, int arg, string fn, string expected, long[] defined, bool flags)
    {
        if (lua_type(L, idx) != TNumber) throw Fail(L, idx, arg, fn, expected);
        long v = Integer(L, idx, arg, fn, long.MinValue, long.MaxValue, expected);
        if (System.Array.BinarySearch(defined, v) >= 0) return v;
        if (flags)
        {
            long all = 0;
            foreach (var d in defined) all |= d;
            if ((v & ~all) == 0) return v;
        }
        throw Fail(arg, fn, $"{expected} expected, got {v.ToString(CultureInfo.InvariantCulture)}, which is not one of its values", L, idx);
    }

    // ---- text and bytes ----

    /// <summary>A string; strings cross as UTF-8. A number is refused: a text member takes text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string String(IntPtr L, int idx, int arg, string fn)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            nuint len;
            var p = lua_tolstring(L, idx, &len);
            return BindingState.Of(L).Strings.Get(p, (int)len);
        }
        throw Fail(L, idx, arg, fn, "string");
    }

    public static string? StringOrNil(IntPtr L, int idx, int arg, string fn) =>
        lua_type(L, idx) is TNil or TNone ? null : String(L, idx, arg, fn);

    /// <summary>The bytes of a Lua string, embedded zeros and all.</summary>
    public static byte[]? Bytes(IntPtr L, int idx, int arg, string fn)
    {
        int t = lua_type(L, idx);
        if (t is TNil or TNone) return null;
        if (t == TString)
        {
            nuint len;
            var p = lua_tolstring(L, idx, &len);
            return new ReadOnlySpan<byte>(p, (int)len).ToArray();
        }
        if (t == TUserData && BindingState.Of(L).ObjectAt(L, idx) is byte[] b) return b;
        throw Fail(L, idx, arg, fn, "string");
    }

    // ---- host objects ----

    /// <summary>The object of a method call or member access. Fails unless the value is a <typeparamref name="T"/>;
    /// a destroyed engine object only lets its members be read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr L, string fn, string expected, bool read = false) where T : class
    {
        if (BindingState.Of(L).ObjectAt(L, 1) is not T t) throw Fail(L, 1, 0, fn, expected);
        if (!read && t is Engine.EngineObject { IsDestroyed: true }) throw new LuaHostException($"calling '{fn}' on a destroyed {expected}");
        return t;
    }

    /// <summary>A host object of type <typeparamref name="T"/>, or null for nil when <paramref name="nil"/> allows it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Object<T>(IntPtr L, int idx, int arg, string fn, string expected, bool nil) where T : class
    {
        var o = BindingState.Of(L).ObjectAt(L, idx);
        if (o is T t) return t is Engine.EngineObject { IsDestroyed: true } ? null : t;
        if (nil && lua_type(L, idx) is TNil or TNone) return null;
        if (o is null && lua_type(L, idx) == TTable && TableAdapters.TryCreate<T>(L, idx, out var adapted)) return adapted;
        throw Fail(L, idx, arg, fn, expected);
    }

    /// <summary>A copy of a record of type <typeparamref name="T"/>.</summary>
    public static T Struct<T>(IntPtr L, int idx, int arg, string fn, string expected) where T : struct =>
        BindingState.Of(L).ObjectAt(L, idx) is T t ? t : throw Fail(L, idx, arg, fn, expected);

    /// <summary>The record in the userdata at <paramref name="idx"/>, to change in place (a field of a record copy).</summary>
    public static ref T StructRef<T>(IntPtr L, int idx, string fn, string expected) where T : struct
    {
        var o = BindingState.Of(L).ObjectAt(L, idx);
        if (o is not T) throw Fail(L, idx, 0, fn, expected);
        return ref Unsafe.Unbox<T>(o);
    }

    /// <summary>A host type: a class under CS, or a type handle from CS.typeof.</summary>
    public static Type? Type(IntPtr L, int idx, int arg, string fn, bool nil)
    {
        var s = BindingState.Of(L);
        if (s.ObjectAt(L, idx) is Type t) return t;
        if (s.ClassTableType(L, idx) is { } c) return c;
        if (nil && lua_type(L, idx) is TNil or TNone) return null;
        throw Fail(L, idx, arg, fn, "class");
    }

    /// <summary>A host callback of type <typeparamref name="T"/> made from a Lua function (or the host callback itself).</summary>
    public static T? Delegate<T>(IntPtr L, int idx, int arg, string fn, bool nil) where T : System.Delegate
    {
        int t = lua_type(L, idx);
        if (t == TFunction) return DelegateAdapters.Create<T>(BindingState.Of(L), L, idx);
        if (t == TUserData && BindingState.Of(L).ObjectAt(L, idx) is T d) return d;
        if (nil && t is TNil or TNone) return null;
        throw Fail(L, idx, arg, fn, "function");
    }

    /// <summary>An array: a Lua sequence whose every element <paramref name="element"/> takes, or a host array.</summary>
    public static T[]? Array<T>(IntPtr L, int idx, int arg, string fn, string expected, delegate*<IntPtr, int, int, string, T> element, bool nil)
    {
        int t = lua_type(L, idx);
        if (t == TTable)
        {
            int abs = lua_absindex(L, idx);
            int n = (int)lua_rawlen(L, abs);
            var result = new T[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                try
                {
                    result[i] = element(L, -1, arg, fn);
                }
                catch (ScriptArgumentException)
                {
                    var got = Describe(L, -1, valueOnly: false);
                    throw Fail(arg, fn, $"{expected} expected, got a table whose element {i + 1} is {(got == "nil" ? "nil" : got)}", L, abs);
                }
                finally
                {
                    Pop(L, 1);
                }
            }
            return result;
        }
        if (t == TUserData && BindingState.Of(L).ObjectAt(L, idx) is T[] a) return a;
        if (nil && t is TNil or TNone) return null;
        throw Fail(L, idx, arg, fn, expected);
    }

    public static List<T>? List<T>(IntPtr L, int idx, int arg, string fn, string expected, delegate*<IntPtr, int, int, string, T> element, bool nil)
    {
        if (lua_type(L, idx) == TUserData && BindingState.Of(L).ObjectAt(L, idx) is List<T> l) return l;
        var a = Array(L, idx, arg, fn, expected, element, nil);
        return a is null ? null : new List<T>(a);
    }

    /// <summary>Any value, as the host's object: nil, booleans, integers (long), floats (double), strings, host
    /// objects, and Lua functions and tables as references.</summary>
    public static object? Any(IntPtr L, int idx, int arg, string fn) => lua_type(L, idx) switch
    {
        TNil or TNone => null,
        TBoolean => lua_toboolean(L, idx) != 0,
        TNumber => lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null),
        TString => String(L, idx, arg, fn),
        TUserData => BindingState.Of(L).ObjectAt(L, idx) ?? throw Fail(L, idx, arg, fn, "host object"),
        TFunction => new LuaFunctionRef(BindingState.Of(L), L, idx),
        TTable => new LuaTableRef(BindingState.Of(L), L, idx),
        _ => throw Fail(L, idx, arg, fn, "value"),
    };

    /// <summary>The value converted to <paramref name="type"/> for the host's untyped paths (collections, callbacks made
    /// at run time): the same rules as the generated readers.</summary>
    public static object? To(IntPtr L, int idx, Type type, int arg, string fn)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        int t = lua_type(L, idx);
        if (t is TNil or TNone)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null ? null : throw Fail(L, idx, arg, fn, Name(type));
        if (target == typeof(object)) return Any(L, idx, arg, fn);
        if (target == typeof(string)) return String(L, idx, arg, fn);
        if (target == typeof(bool)) return Boolean(L, idx, arg, fn);
        if (target == typeof(double)) return Double(L, idx, arg, fn);
        if (target == typeof(float)) return Single(L, idx, arg, fn);
        if (target == typeof(byte[])) return Bytes(L, idx, arg, fn);
        if (target == typeof(ulong)) return UInt64(L, idx, arg, fn);
        if (target.IsEnum)
        {
            var values = System.Enum.GetValuesAsUnderlyingType(target).Cast<object>().Select(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).Order().ToArray();
            return System.Enum.ToObject(target, Enum(L, idx, arg, fn, Name(target), values, target.IsDefined(typeof(FlagsAttribute), false)));
        }
        if (target.IsPrimitive && target != typeof(char) && target != typeof(nint) && target != typeof(nuint))
        {
            var (min, max) = IntegerRange(target);
            return Convert.ChangeType(Integer(L, idx, arg, fn, min, max, Name(target)), target, CultureInfo.InvariantCulture);
        }
        if (typeof(System.Delegate).IsAssignableFrom(target) && t == TFunction) return DelegateAdapters.Create(target, BindingState.Of(L), L, idx);
        if (target == typeof(Type)) return Type(L, idx, arg, fn, false);
        var o = BindingState.Of(L).ObjectAt(L, idx);
        if (o is not null && target.IsInstanceOfType(o)) return o;
        if (t == TTable && TableAdapters.TryCreate(target, L, idx, out var adapted)) return adapted;
        throw Fail(L, idx, arg, fn, Name(target));
    }

    static (long, long) IntegerRange(Type t) => System.Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (0, long.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    internal static string Name(Type t) => t == typeof(int) ? "int" : t == typeof(long) ? "long" : t == typeof(string) ? "string"
        : t == typeof(bool) ? "boolean" : t == typeof(float) || t == typeof(double) ? "number" : (t.FullName ?? t.Name).Replace('+', '.');
}
