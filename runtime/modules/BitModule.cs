using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// The built-in module <c>bit</c>: bitwise operations on 32-bit integers, results signed 32-bit.
/// <code>
/// bit.tobit(x)            x normalised to a signed 32-bit integer
/// bit.band(x, ...)        and; bit.bor(x, ...) or; bit.bxor(x, ...) exclusive or (one or more arguments)
/// bit.bnot(x)             complement
/// bit.lshift(x, n)        left shift; rshift logical and arshift arithmetic right shift
/// bit.rol(x, n)           rotate left; ror rotate right
/// bit.bswap(x)            byte order reversed
/// bit.tohex(x [, n])      the low |n| hex digits (at most 8, default 8), upper case when n &lt; 0
/// </code>
/// Arguments are numbers or numeric strings. An integral value is taken modulo 2^32. Any other finite
/// number is first rounded to the nearest integer, ties to even (what adding 2^52+2^51 does);
/// NaN and infinities give 0. Shift and rotate counts use their low 5 bits.
/// </summary>
public static class BitModule
{
    static readonly (string, HostFunction)[] s_Functions =
    [
        ("tobit", L => Push(L, Arg(L, 1, "tobit"))),
        ("bnot", L => Push(L, ~Arg(L, 1, "bnot"))),
        ("band", L => Fold(L, "band", (a, b) => a & b)),
        ("bor", L => Fold(L, "bor", (a, b) => a | b)),
        ("bxor", L => Fold(L, "bxor", (a, b) => a ^ b)),
        ("lshift", L => Push(L, Arg(L, 1, "lshift") << Count(L, "lshift"))),
        ("rshift", L => Push(L, (int)((uint)Arg(L, 1, "rshift") >>> Count(L, "rshift")))),
        ("arshift", L => Push(L, Arg(L, 1, "arshift") >> Count(L, "arshift"))),
        ("rol", L => Push(L, (int)uint.RotateLeft((uint)Arg(L, 1, "rol"), Count(L, "rol")))),
        ("ror", L => Push(L, (int)uint.RotateRight((uint)Arg(L, 1, "ror"), Count(L, "ror")))),
        ("bswap", L => Push(L, System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Arg(L, 1, "bswap")))),
        ("tohex", ToHex),
    ];

    /// <summary>Opener for require: pushes the module table. Its functions raise a Lua error when an
    /// argument is missing or not a number.</summary>
    public static readonly HostFunction Open = L =>
    {
        HostFunctions.PushTable(L, s_Functions);
        return 1;
    };

    static int ToHex(KeraLua.Lua L)
    {
        uint x = (uint)Arg(L, 1, "tohex");
        int n = L.Type(2) <= LuaType.Nil ? 8 : Arg(L, 2, "tohex");
        var digits = n < 0 ? "0123456789ABCDEF" : "0123456789abcdef";
        // Negating int.MinValue overflows; any |n| above 8 means 8 anyway.
        n = n < 0 ? (n < -8 ? 8 : -n) : Math.Min(n, 8);
        var text = new char[n];
        for (int i = n - 1; i >= 0; i--, x >>= 4) text[i] = digits[(int)(x & 15)];
        L.PushString(new string(text));
        return 1;
    }

    static int Fold(KeraLua.Lua L, string name, Func<int, int, int> op)
    {
        int result = Arg(L, 1, name);
        for (int i = 2, top = L.GetTop(); i <= top; i++) result = op(result, Arg(L, i, name));
        return Push(L, result);
    }

    static int Push(KeraLua.Lua L, int value)
    {
        L.PushInteger(value);
        return 1;
    }

    static int Count(KeraLua.Lua L, string name) => Arg(L, 2, name) & 31;

    static int Arg(KeraLua.Lua L, int index, string name)
    {
        if (!L.IsNumber(index))
            throw new LuaHostException($"bad argument #{index} to '{name}' (number expected, got {L.TypeName(index)})");
        if (L.ToIntegerX(index) is long integer) return (int)integer;
        return ToBit(L.ToNumber(index));
    }

    /// <summary>A number without an exact integer value as a 32-bit integer: rounded to nearest, ties to
    /// even, then taken modulo 2^32 (the IEEE remainder is exact for every double).</summary>
    static int ToBit(double x)
    {
        if (!double.IsFinite(x)) return 0;
        return (int)(long)Math.IEEERemainder(Math.Round(x, MidpointRounding.ToEven), 4294967296.0);
    }
}
