using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// The built-in module <c>pack</c>: numbers and strings to byte strings and back.
/// <code>
/// pack.pack(fmt, ...)           the values packed into a byte string
/// pack.unpack(s, fmt [, init])  the position after the last byte read, then the values; reading
///                               starts at byte init (default 1, negative counts from the end)
/// </code>
/// A format is a sequence of letters, each optionally followed by a decimal count; spaces are ignored.
/// A count repeats a letter (<c>"i3"</c> is three 32-bit integers), except for <c>A</c>.
/// <code>
/// &lt; &gt; =   little, big, native byte order for what follows (native at the start)
/// b B     8-bit integer, signed / unsigned
/// h H     16-bit integer
/// i I     32-bit integer
/// l L     64-bit integer (both unpack to a Lua integer: L from 2^63 up comes back negative)
/// f       32-bit float; d and n a double (a Lua number)
/// A       a string's bytes. Packing with a count n writes exactly n bytes, padding with zero bytes;
///         unpacking with a count reads n bytes, without one the rest of the data
/// a       a string preceded by its length as an unsigned 32-bit integer
/// z       a zero-terminated string
/// x       a zero byte; unpacking skips a byte and gives no value
/// </code>
/// Packing an integer needs a number with an exact integer value that fits the letter's size as
/// either signed or unsigned (so <c>"I"</c> takes -1 as well as 0xffffffff).
/// </summary>
public static class PackModule
{
    static readonly (string, HostFunction)[] s_Functions = [("pack", Pack), ("unpack", Unpack)];

    /// <summary>Opener for require: pushes the module table. Its functions raise a Lua error on a bad
    /// format, a missing or unfitting value, and data too short for the format.</summary>
    public static readonly HostFunction Open = L =>
    {
        HostFunctions.PushTable(L, s_Functions);
        return 1;
    };

    const string Letters = "<>=bBhHiIlLfdnAazx";

    /// <summary>One format letter; Count is -1 when none was given, Position is 1-based in the format.</summary>
    readonly record struct Item(char Letter, int Count, int Position);

    static int Pack(KeraLua.Lua L)
    {
        var items = Parse(L, 1, "pack");
        var output = new List<byte>();
        bool little = BitConverter.IsLittleEndian;
        int arg = 2;
        foreach (var item in items)
        {
            switch (item.Letter)
            {
                case '<': little = true; continue;
                case '>': little = false; continue;
                case '=': little = BitConverter.IsLittleEndian; continue;
                case 'A':
                    var bytes = StringArg(L, arg++);
                    if (item.Count >= 0 && bytes.Length > item.Count)
                        throw Bad(arg - 1, "pack", $"string of {bytes.Length} bytes longer than 'A{item.Count}'");
                    Reserve(output, Math.Max(bytes.Length, item.Count));
                    output.AddRange(bytes);
                    for (int i = bytes.Length; i < item.Count; i++) output.Add(0);
                    continue;
            }
            int repeat = item.Count < 0 ? 1 : item.Count;
            if (item.Letter == 'x') Reserve(output, repeat);
            for (int r = 0; r < repeat; r++)
            {
                switch (item.Letter)
                {
                    case 'b' or 'B': Write(output, IntegerArg(L, arg++, 1, item.Letter), 1, little); break;
                    case 'h' or 'H': Write(output, IntegerArg(L, arg++, 2, item.Letter), 2, little); break;
                    case 'i' or 'I': Write(output, IntegerArg(L, arg++, 4, item.Letter), 4, little); break;
                    case 'l' or 'L': Write(output, IntegerArg(L, arg++, 8, item.Letter), 8, little); break;
                    case 'f': Write(output, BitConverter.SingleToInt32Bits((float)NumberArg(L, arg++)), 4, little); break;
                    case 'd' or 'n': Write(output, BitConverter.DoubleToInt64Bits(NumberArg(L, arg++)), 8, little); break;
                    case 'a':
                        var text = StringArg(L, arg++);
                        Write(output, text.Length, 4, little);
                        output.AddRange(text);
                        break;
                    case 'z':
                        var chars = StringArg(L, arg++);
                        if (Array.IndexOf(chars, (byte)0) >= 0) throw Bad(arg - 1, "pack", "string contains zeros for 'z'");
                        output.AddRange(chars);
                        output.Add(0);
                        break;
                    case 'x': output.Add(0); break;
                }
            }
        }
        L.PushBuffer(output.ToArray());
        return 1;
    }

    static int Unpack(KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.String) throw Bad(1, "unpack", $"string expected, got {L.TypeName(1)}");
        var data = L.ToBuffer(1, false);
        var items = Parse(L, 2, "unpack");
        int at = 0;
        if (L.Type(3) > LuaType.Nil)
        {
            long init = L.IsNumber(3) && L.ToIntegerX(3) is long i ? i
                : throw Bad(3, "unpack", L.IsNumber(3) ? "number has no integer representation" : $"number expected, got {L.TypeName(3)}");
            if (init < 0) init += data.Length + 1;
            if (init < 1 || init > data.Length + 1) throw Bad(3, "unpack", "initial position out of string");
            at = (int)init - 1;
        }

        var values = new List<object>();
        bool little = BitConverter.IsLittleEndian;
        foreach (var item in items)
        {
            void Need(long n)
            {
                if (data.Length - at < n)
                    throw Bad(1, "unpack", $"data too short for '{item.Letter}' at format position {item.Position}: needs {n} bytes from byte {at + 1}, {data.Length - at} left");
            }
            switch (item.Letter)
            {
                case '<': little = true; continue;
                case '>': little = false; continue;
                case '=': little = BitConverter.IsLittleEndian; continue;
                case 'A':
                    int length = item.Count < 0 ? data.Length - at : item.Count;
                    Need(length);
                    values.Add(data[at..(at + length)]);
                    at += length;
                    continue;
            }
            int repeat = item.Count < 0 ? 1 : item.Count;
            for (int r = 0; r < repeat; r++)
            {
                int size = item.Letter switch
                {
                    'b' or 'B' or 'x' => 1,
                    'h' or 'H' => 2,
                    'i' or 'I' or 'f' or 'a' => 4,
                    'l' or 'L' or 'd' or 'n' => 8,
                    _ => 0,
                };
                Need(size);
                switch (item.Letter)
                {
                    case 'b' or 'h' or 'i' or 'l' or 'L': values.Add(Read(data, at, size, little, signed: true)); break;
                    case 'B' or 'H' or 'I': values.Add(Read(data, at, size, little, signed: false)); break;
                    case 'f': values.Add((double)BitConverter.Int32BitsToSingle((int)Read(data, at, 4, little, false))); break;
                    case 'd' or 'n': values.Add(BitConverter.Int64BitsToDouble(Read(data, at, 8, little, false))); break;
                    case 'a':
                        long count = Read(data, at, 4, little, signed: false);
                        at += 4;
                        Need(count);
                        values.Add(data[at..(at + (int)count)]);
                        at += (int)count;
                        continue;
                    case 'z':
                        int end = Array.IndexOf(data, (byte)0, at);
                        if (end < 0) throw Bad(1, "unpack", $"unterminated string for 'z' at format position {item.Position}");
                        values.Add(data[at..end]);
                        at = end + 1;
                        continue;
                }
                at += size;
            }
        }

        if (!L.CheckStack(values.Count + 1)) throw Bad(2, "unpack", "too many results");
        L.PushInteger(at + 1);
        foreach (var value in values)
        {
            switch (value)
            {
                case long integer: L.PushInteger(integer); break;
                case double number: L.PushNumber(number); break;
                case byte[] bytes: L.PushBuffer(bytes); break;
            }
        }
        return values.Count + 1;
    }

    static List<Item> Parse(KeraLua.Lua L, int index, string name)
    {
        if (L.Type(index) != LuaType.String) throw Bad(index, name, $"format string expected, got {L.TypeName(index)}");
        var format = L.ToBuffer(index, false);
        var items = new List<Item>();
        for (int i = 0; i < format.Length;)
        {
            char letter = (char)format[i];
            int position = ++i;
            if (letter == ' ') continue;
            if (Letters.IndexOf(letter) < 0) throw Bad(index, name, $"invalid format letter '{Show(letter)}' at position {position}");
            long count = -1;
            if (i < format.Length && char.IsAsciiDigit((char)format[i]))
            {
                if (letter is '<' or '>' or '=') throw Bad(index, name, $"count after '{letter}' at position {position}");
                for (count = 0; i < format.Length && char.IsAsciiDigit((char)format[i]); i++)
                    if ((count = count * 10 + (format[i] - '0')) > int.MaxValue)
                        throw Bad(index, name, $"count too large at position {position}");
            }
            items.Add(new Item(letter, (int)count, position));
        }
        return items;
    }

    static string Show(char c) => c is >= ' ' and <= '~' ? c.ToString() : $"\\{(int)c}";

    static void Write(List<byte> output, long value, int size, bool little)
    {
        for (int i = 0; i < size; i++) output.Add((byte)(value >> 8 * (little ? i : size - 1 - i)));
    }

    static long Read(byte[] data, int at, int size, bool little, bool signed)
    {
        ulong value = 0;
        for (int i = 0; i < size; i++) value |= (ulong)data[at + i] << 8 * (little ? i : size - 1 - i);
        int unused = 64 - 8 * size;
        return signed ? (long)(value << unused) >> unused : (long)value;
    }

    // Counts alone can ask for gigabytes; fail with a Lua error rather than an allocation failure.
    static void Reserve(List<byte> output, long more)
    {
        if (output.Count + more > Array.MaxLength) throw Bad(1, "pack", "packed string too large");
    }

    static long IntegerArg(KeraLua.Lua L, int index, int size, char letter)
    {
        if (!L.IsNumber(index)) throw Bad(index, "pack", $"number expected, got {L.TypeName(index)}");
        if (L.ToIntegerX(index) is not long value) throw Bad(index, "pack", "number has no integer representation");
        if (size < 8 && (value < -(1L << (8 * size - 1)) || value >= 1L << (8 * size)))
            throw Bad(index, "pack", $"integer out of range for '{letter}'");
        return value;
    }

    static double NumberArg(KeraLua.Lua L, int index) =>
        L.IsNumber(index) ? L.ToNumber(index) : throw Bad(index, "pack", $"number expected, got {L.TypeName(index)}");

    static byte[] StringArg(KeraLua.Lua L, int index) =>
        L.IsStringOrNumber(index) ? L.ToBuffer(index, false) : throw Bad(index, "pack", $"string expected, got {L.TypeName(index)}");

    static LuaHostException Bad(int index, string name, string problem) =>
        new($"bad argument #{index} to '{name}' ({problem})");
}
