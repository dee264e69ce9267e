using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// The built-in module <c>rapidjson</c>: JSON text to Lua values and back (RFC 8259, UTF-8).
/// <code>
/// rapidjson.encode(value [, options])  the value as JSON text; options is a table with
///                                      pretty (bool: one item a line, indented by 4 spaces) and
///                                      sort_keys (bool: object keys in byte order)
/// rapidjson.decode(text)               the value of the JSON text, or nil and a message naming the
///                                      byte offset (from 0) of the problem when it is malformed
/// rapidjson.load(path)                 decode the file's text; nil and a message on any failure
/// rapidjson.dump(value, path [, opts]) encode into the file, true; nil and a message on any failure
/// rapidjson.null                       a unique light userdata that stands for JSON null
/// rapidjson.object([t]) / array([t])   gives t (default a new table) the shared metatable whose
///                                      __jsontype is "object" / "array", replacing any metatable; returns t
/// rapidjson.isobject(v) / isarray(v)   whether v is a table whose metatable has that __jsontype
/// </code>
/// Encoding: nil and <c>rapidjson.null</c> (and the NULL light userdata of other libraries, such as
/// cjson.null) give null. Integers are written in decimal; floats in the shortest form that reads back
/// to the same double, always with a fraction or an exponent (<c>2.0</c>, <c>1e+20</c>), so they decode
/// as floats again. A table whose metatable has <c>__jsontype</c> "array" gives its items 1..#t (nil
/// as null), one with "object" an object; any other table is an array when its keys are exactly the
/// integers 1..n (n &gt; 0) and an object otherwise, so an empty table gives <c>{}</c>. Object keys are
/// strings, or numbers written as above. Strings must be valid UTF-8; <c>"</c>, <c>\</c> and control
/// characters are escaped (<c>\n</c> and the like, others as <c>\u00XX</c>), everything else, "/"
/// included, is copied. Tables are read raw (no metamethods). Raised as Lua errors: NaN and
/// infinities, invalid UTF-8, keys of other types, values of other types (functions, full
/// userdata, threads), cycles and nesting deeper than 1000 tables.
/// <para>Decoding: objects and arrays become tables carrying the object / array metatable (so an
/// empty array encodes as <c>[]</c> again); null becomes <c>rapidjson.null</c>; a number without
/// fraction and exponent that fits a signed 64-bit integer becomes a Lua integer, any other a float
/// (an overflow to infinity is malformed). Strings may hold any escaped code point, <c>\u0000</c>
/// included; lone surrogates, raw control characters and invalid UTF-8 are malformed, as is nesting
/// deeper than 1000 and anything but white space after the value. Of repeated keys the last wins.</para>
/// </summary>
public static class RapidJsonModule
{
    const string ObjectKey = "zarvik.rapidjson.object";
    const string ArrayKey = "zarvik.rapidjson.array";
    const string TypeField = "__jsontype";
    const int MaxDepth = 1000;

    // The address of rapidjson.null: one byte owned by the process, never freed, so no other
    // light userdata can have it.
    static readonly IntPtr s_Null = Marshal.AllocHGlobal(1);

    static readonly (string, HostFunction)[] s_Functions =
    [
        ("encode", Encode),
        ("decode", Decode),
        ("load", Load),
        ("dump", Dump),
        ("object", L => Mark(L, ObjectKey, "object")),
        ("array", L => Mark(L, ArrayKey, "array")),
        ("isobject", L => Is(L, "object")),
        ("isarray", L => Is(L, "array")),
    ];

    /// <summary>Opener for require: pushes the module table. Its functions raise a Lua error on bad
    /// arguments and on values that cannot be encoded; malformed JSON and file failures give nil and
    /// a message instead.</summary>
    public static readonly HostFunction Open = L =>
    {
        // Once per state, so tables marked before a second require keep being recognised.
        ModuleMetatables.Ensure(L, ObjectKey, null, static L => SetKind(L, "object"));
        ModuleMetatables.Ensure(L, ArrayKey, null, static L => SetKind(L, "array"));
        HostFunctions.PushTable(L, s_Functions);
        L.PushLightUserData(s_Null);
        L.SetField(-2, "null");
        return 1;
    };

    // the mark's metatable says which JSON kind the table is
    static void SetKind(KeraLua.Lua L, string kind)
    {
        L.PushString(kind);
        L.SetField(-2, TypeField);
    }

    static int Encode(KeraLua.Lua L)
    {
        if (L.Type(1) == LuaType.None) throw Bad(1, "encode", "value expected");
        var (pretty, sortKeys) = Options(L, 2, "encode");
        L.SetTop(1);
        L.PushBuffer(new Encoder(L, pretty, sortKeys).Run(1));
        return 1;
    }

    static int Decode(KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.String) throw Bad(1, "decode", $"string expected, got {L.TypeName(1)}");
        return DecodeText(L, L.ToBuffer(1, false), "");
    }

    static int Load(KeraLua.Lua L)
    {
        var path = PathArg(L, 1, "load");
        byte[] text;
        try
        {
            text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(L, $"cannot read '{path}': {e.Message}");
        }
        return DecodeText(L, text, path + ": ");
    }

    static int Dump(KeraLua.Lua L)
    {
        if (L.Type(1) == LuaType.None) throw Bad(1, "dump", "value expected");
        var path = PathArg(L, 2, "dump");
        var (pretty, sortKeys) = Options(L, 3, "dump");
        L.SetTop(1);
        byte[] text;
        try
        {
            text = new Encoder(L, pretty, sortKeys).Run(1);
        }
        catch (LuaHostException e)
        {
            L.SetTop(1);
            return Fail(L, e.Message);
        }
        try
        {
            File.WriteAllBytes(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(L, $"cannot write '{path}': {e.Message}");
        }
        L.PushBoolean(true);
        return 1;
    }

    static int DecodeText(KeraLua.Lua L, byte[] text, string prefix)
    {
        int top = L.GetTop();
        try
        {
            new Decoder(L, text).Run();
            return 1;
        }
        catch (JsonSyntaxException e)
        {
            L.SetTop(top);
            return Fail(L, prefix + e.Message);
        }
    }

    static int Fail(KeraLua.Lua L, string message)
    {
        L.PushNil();
        L.PushString(message);
        return 2;
    }

    static int Mark(KeraLua.Lua L, string key, string name)
    {
        if (L.Type(1) <= LuaType.Nil)
        {
            L.SetTop(0);
            L.NewTable();
        }
        else if (L.Type(1) == LuaType.Table) L.SetTop(1);
        else throw Bad(1, name, $"table expected, got {L.TypeName(1)}");
        ModuleMetatables.Apply(L, 1, key);
        return 1;
    }

    static int Is(KeraLua.Lua L, string kind)
    {
        L.PushBoolean(JsonType(L, 1) == kind);
        return 1;
    }

    /// <summary>The string __jsontype of the metatable of the table at <paramref name="index"/>, read raw; or null.</summary>
    static string? JsonType(KeraLua.Lua L, int index)
    {
        if (L.Type(index) != LuaType.Table || !L.GetMetaTable(index)) return null;
        L.PushString(TypeField);
        string? kind = null;
        if (L.RawGet(-2) == LuaType.String)
            kind = Encoding.UTF8.GetString(L.ToBuffer(-1, false));
        L.Pop(2);
        return kind;
    }

    static (bool pretty, bool sortKeys) Options(KeraLua.Lua L, int index, string name)
    {
        var type = L.Type(index);
        if (type <= LuaType.Nil) return (false, false);
        if (type != LuaType.Table) throw Bad(index, name, $"table of options expected, got {L.TypeName(index)}");
        bool Flag(string option)
        {
            L.PushString(option);
            L.RawGet(index);
            bool on = L.ToBoolean(-1);
            L.Pop(1);
            return on;
        }
        return (Flag("pretty"), Flag("sort_keys"));
    }

    static string PathArg(KeraLua.Lua L, int index, string name) =>
        L.Type(index) == LuaType.String
            ? Encoding.UTF8.GetString(L.ToBuffer(index, false))
            : throw Bad(index, name, $"string expected, got {L.TypeName(index)}");

    static LuaHostException Bad(int index, string name, string problem) =>
        new($"bad argument #{index} to '{name}' ({problem})");

    /// <summary>A float as JSON: the shortest text that reads back to it, with a fraction or exponent.</summary>
    static string FormatDouble(double d)
    {
        if (!double.IsFinite(d)) throw new LuaHostException($"rapidjson.encode: {d.ToString(CultureInfo.InvariantCulture)} cannot be encoded in JSON");
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        int e = text.IndexOf('E');
        if (e < 0) return text.Contains('.') ? text : text + ".0";
        // .NET writes "1E+20", "1E-07": JSON takes those too; give the usual "1e+20", "1e-7".
        var exponent = text[(e + 2)..].TrimStart('0');
        return $"{text[..e]}e{text[e + 1]}{(exponent.Length == 0 ? "0" : exponent)}";
    }

    /// <summary>A growable byte array.</summary>
    sealed class Bytes
    {
        byte[] m_Data = new byte[256];
        int m_Count;

        public int Count => m_Count;

        public void Add(byte b)
        {
            if (m_Count == m_Data.Length) Grow(1);
            m_Data[m_Count++] = b;
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            if (m_Data.Length - m_Count < bytes.Length) Grow(bytes.Length);
            bytes.CopyTo(m_Data.AsSpan(m_Count));
            m_Count += bytes.Length;
        }

        public void AddAscii(string text)
        {
            if (m_Data.Length - m_Count < text.Length) Grow(text.Length);
            foreach (char c in text) m_Data[m_Count++] = (byte)c;
        }

        public void Clear() => m_Count = 0;

        public byte[] ToArray() => m_Data.AsSpan(0, m_Count).ToArray();

        void Grow(int more)
        {
            long size = Math.Max((long)m_Data.Length * 2, (long)m_Count + more);
            if (size > Array.MaxLength)
            {
                if ((long)m_Count + more > Array.MaxLength) throw new LuaHostException("rapidjson: text too large");
                size = Array.MaxLength;
            }
            Array.Resize(ref m_Data, (int)size);
        }
    }

    sealed class Encoder(KeraLua.Lua L, bool pretty, bool sortKeys)
    {
        static readonly byte[] s_Hex = "0123456789ABCDEF"u8.ToArray();

        readonly Bytes m_Out = new();
        readonly HashSet<IntPtr> m_Open = new();
        int m_Depth;

        public byte[] Run(int index)
        {
            Value(index);
            return m_Out.ToArray();
        }

        void Value(int index)
        {
            switch (L.Type(index))
            {
                case LuaType.None or LuaType.Nil: m_Out.AddAscii("null"); break;
                case LuaType.Boolean: m_Out.AddAscii(L.ToBoolean(index) ? "true" : "false"); break;
                case LuaType.Number:
                    m_Out.AddAscii(L.IsInteger(index)
                        ? L.ToIntegerX(index)!.Value.ToString(CultureInfo.InvariantCulture)
                        : FormatDouble(L.ToNumber(index)));
                    break;
                case LuaType.String: String(L.ToBuffer(index, false)); break;
                case LuaType.LightUserData:
                    var pointer = L.ToUserData(index);
                    if (pointer != s_Null && pointer != IntPtr.Zero) throw new LuaHostException("rapidjson.encode: cannot encode a light userdata other than rapidjson.null");
                    m_Out.AddAscii("null");
                    break;
                case LuaType.Table: Table(index); break;
                default: throw new LuaHostException($"rapidjson.encode: cannot encode a {L.TypeName(index)}");
            }
        }

        void String(byte[] text)
        {
            if (!Utf8.IsValid(text)) throw new LuaHostException("rapidjson.encode: string is not valid UTF-8");
            m_Out.Add((byte)'"');
            int plain = 0;
            for (int i = 0; i < text.Length; i++)
            {
                byte b = text[i];
                if (b >= 0x20 && b != '"' && b != '\\') continue;
                m_Out.Add(text.AsSpan(plain, i - plain));
                plain = i + 1;
                m_Out.Add((byte)'\\');
                switch (b)
                {
                    case (byte)'"' or (byte)'\\': m_Out.Add(b); break;
                    case (byte)'\b': m_Out.Add((byte)'b'); break;
                    case (byte)'\f': m_Out.Add((byte)'f'); break;
                    case (byte)'\n': m_Out.Add((byte)'n'); break;
                    case (byte)'\r': m_Out.Add((byte)'r'); break;
                    case (byte)'\t': m_Out.Add((byte)'t'); break;
                    default:
                        m_Out.AddAscii("u00");
                        m_Out.Add(s_Hex[b >> 4]);
                        m_Out.Add(s_Hex[b & 15]);
                        break;
                }
            }
            m_Out.Add(text.AsSpan(plain));
            m_Out.Add((byte)'"');
        }

        void NewLine()
        {
            if (!pretty) return;
            m_Out.Add((byte)'\n');
            for (int i = 0; i < m_Depth; i++) m_Out.AddAscii("    ");
        }

        void Table(int index)
        {
            if (m_Depth >= MaxDepth) throw new LuaHostException($"rapidjson.encode: tables nested deeper than {MaxDepth}");
            if (!L.CheckStack(4)) throw new LuaHostException("rapidjson.encode: tables nested too deep for the Lua stack");
            var self = L.ToPointer(index);
            if (!m_Open.Add(self)) throw new LuaHostException("rapidjson.encode: table contains itself (a cycle)");
            m_Depth++;

            var kind = JsonType(L, index);
            long length = 0;
            if (kind == "array") length = L.RawLen(index);
            else if (kind != "object")
            {
                // An array when the keys are exactly 1..n.
                long count = 0, max = 0;
                bool other = false;
                L.PushNil();
                while (L.Next(index))
                {
                    if (L.IsInteger(-2) && L.ToIntegerX(-2) is long k && k >= 1)
                    {
                        count++;
                        max = Math.Max(max, k);
                        L.Pop(1);
                    }
                    else
                    {
                        other = true;
                        L.Pop(2);
                        break;
                    }
                }
                if (!other && count > 0 && count == max)
                {
                    kind = "array";
                    length = count;
                }
            }

            if (kind == "array") Array(index, length);
            else Object(index);

            m_Depth--;
            m_Open.Remove(self);
        }

        void Array(int index, long length)
        {
            m_Out.Add((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1) m_Out.Add((byte)',');
                NewLine();
                L.RawGetInteger(index, i);
                Value(L.GetTop());
                L.Pop(1);
            }
            m_Depth--;
            if (length > 0) NewLine();
            m_Depth++;
            m_Out.Add((byte)']');
        }

        /// <summary>A key of an object: its text, and how to push it again to read its value.</summary>
        readonly record struct Key(byte[] Text, KeyKind Kind, long Integer, double Number);

        enum KeyKind { String, Integer, Float }

        void Object(int index)
        {
            var keys = new List<Key>();
            L.PushNil();
            while (L.Next(index))
            {
                // Keys are never converted in place (lua_tolstring on a number key would break next).
                switch (L.Type(-2))
                {
                    case LuaType.String:
                        var text = L.ToBuffer(-2, false);
                        keys.Add(new Key(text, KeyKind.String, 0, 0));
                        break;
                    case LuaType.Number when L.IsInteger(-2):
                        long integer = L.ToIntegerX(-2)!.Value;
                        keys.Add(new Key(Encoding.ASCII.GetBytes(integer.ToString(CultureInfo.InvariantCulture)), KeyKind.Integer, integer, 0));
                        break;
                    case LuaType.Number:
                        double number = L.ToNumber(-2);
                        keys.Add(new Key(Encoding.ASCII.GetBytes(FormatDouble(number)), KeyKind.Float, 0, number));
                        break;
                    default:
                        throw new LuaHostException($"rapidjson.encode: object keys must be strings or numbers, not {L.TypeName(-2)}");
                }
                L.Pop(1);
            }
            if (sortKeys) keys.Sort((a, b) => a.Text.AsSpan().SequenceCompareTo(b.Text));

            m_Out.Add((byte)'{');
            bool first = true;
            foreach (var key in keys)
            {
                if (!first) m_Out.Add((byte)',');
                first = false;
                NewLine();
                String(key.Text);
                m_Out.Add((byte)':');
                if (pretty) m_Out.Add((byte)' ');
                switch (key.Kind)
                {
                    case KeyKind.String: L.PushBuffer(key.Text); break;
                    case KeyKind.Integer: L.PushInteger(key.Integer); break;
                    default: L.PushNumber(key.Number); break;
                }
                L.RawGet(index);
                Value(L.GetTop());
                L.Pop(1);
            }
            m_Depth--;
            if (keys.Count > 0) NewLine();
            m_Depth++;
            m_Out.Add((byte)'}');
        }
    }

    /// <summary>Malformed JSON; the message names the byte offset.</summary>
    sealed class JsonSyntaxException(string message) : Exception(message);

    sealed class Decoder(KeraLua.Lua L, byte[] text)
    {
        readonly Bytes m_Scratch = new();
        int m_Pos;

        public void Run()
        {
            SkipSpace();
            if (m_Pos == text.Length) throw Error("empty document (no JSON value)", m_Pos);
            Value(0);
            SkipSpace();
            if (m_Pos != text.Length) throw Error("unexpected text after the JSON value", m_Pos);
        }

        static JsonSyntaxException Error(string problem, int offset) => new($"{problem} at byte offset {offset}");

        void SkipSpace()
        {
            while (m_Pos < text.Length && text[m_Pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') m_Pos++;
        }

        /// <summary>Pushes the value at the current position; <paramref name="depth"/> containers enclose it.</summary>
        void Value(int depth)
        {
            if (m_Pos == text.Length) throw Error("unexpected end of text, a value expected", m_Pos);
            switch (text[m_Pos])
            {
                case (byte)'{': Object(depth + 1); break;
                case (byte)'[': Array(depth + 1); break;
                case (byte)'"': L.PushBuffer(String()); break;
                case (byte)'t': Literal("true"u8); L.PushBoolean(true); break;
                case (byte)'f': Literal("false"u8); L.PushBoolean(false); break;
                case (byte)'n': Literal("null"u8); L.PushLightUserData(s_Null); break;
                case (byte)'-' or (>= (byte)'0' and <= (byte)'9'): Number(); break;
                default: throw Error("invalid value", m_Pos);
            }
        }

        void Literal(ReadOnlySpan<byte> word)
        {
            if (!text.AsSpan(m_Pos).StartsWith(word)) throw Error("invalid value", m_Pos);
            m_Pos += word.Length;
        }

        void Open(int depth, string key)
        {
            if (depth > MaxDepth) throw Error($"arrays and objects nested deeper than {MaxDepth}", m_Pos);
            if (!L.CheckStack(4)) throw Error("arrays and objects nested too deep for the Lua stack", m_Pos);
            L.NewTable();
            ModuleMetatables.Apply(L, -1, key);
            m_Pos++;
            SkipSpace();
        }

        void Object(int depth)
        {
            Open(depth, ObjectKey);
            int table = L.GetTop();
            if (m_Pos < text.Length && text[m_Pos] == '}')
            {
                m_Pos++;
                return;
            }
            while (true)
            {
                SkipSpace();
                if (m_Pos == text.Length || text[m_Pos] != '"') throw Error("object key (a string) expected", m_Pos);
                L.PushBuffer(String());
                SkipSpace();
                if (m_Pos == text.Length || text[m_Pos] != ':') throw Error("':' expected after the object key", m_Pos);
                m_Pos++;
                SkipSpace();
                Value(depth);
                L.RawSet(table);
                SkipSpace();
                if (m_Pos < text.Length && text[m_Pos] == ',') { m_Pos++; continue; }
                if (m_Pos < text.Length && text[m_Pos] == '}') { m_Pos++; return; }
                throw Error("',' or '}' expected in object", m_Pos);
            }
        }

        void Array(int depth)
        {
            Open(depth, ArrayKey);
            int table = L.GetTop();
            if (m_Pos < text.Length && text[m_Pos] == ']')
            {
                m_Pos++;
                return;
            }
            for (long i = 1; ; i++)
            {
                SkipSpace();
                Value(depth);
                L.RawSetInteger(table, i);
                SkipSpace();
                if (m_Pos < text.Length && text[m_Pos] == ',') { m_Pos++; continue; }
                if (m_Pos < text.Length && text[m_Pos] == ']') { m_Pos++; return; }
                throw Error("',' or ']' expected in array", m_Pos);
            }
        }

        /// <summary>The string starting at the current position (its opening quote), unescaped.</summary>
        byte[] String()
        {
            int open = m_Pos++;
            m_Scratch.Clear();
            while (true)
            {
                int plain = m_Pos;
                while (m_Pos < text.Length && text[m_Pos] is >= 0x20 and < 0x80 and not (byte)'"' and not (byte)'\\') m_Pos++;
                m_Scratch.Add(text.AsSpan(plain, m_Pos - plain));
                if (m_Pos == text.Length) throw Error($"unterminated string (opened at byte offset {open})", m_Pos);
                byte b = text[m_Pos];
                if (b == '"')
                {
                    m_Pos++;
                    return m_Scratch.ToArray();
                }
                if (b < 0x20) throw Error("control character in string", m_Pos);
                if (b == '\\') Escape();
                else Utf8Sequence();
            }
        }

        void Escape()
        {
            int at = m_Pos++;
            if (m_Pos == text.Length) throw Error("unterminated string", m_Pos);
            byte c = text[m_Pos++];
            switch (c)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': m_Scratch.Add(c); return;
                case (byte)'b': m_Scratch.Add((byte)'\b'); return;
                case (byte)'f': m_Scratch.Add((byte)'\f'); return;
                case (byte)'n': m_Scratch.Add((byte)'\n'); return;
                case (byte)'r': m_Scratch.Add((byte)'\r'); return;
                case (byte)'t': m_Scratch.Add((byte)'\t'); return;
                case (byte)'u': break;
                default: throw Error("invalid escape in string", at);
            }
            int code = Hex4(at);
            if (code is >= 0xDC00 and <= 0xDFFF) throw Error("lone low surrogate in string", at);
            if (code is >= 0xD800 and <= 0xDBFF)
            {
                if (m_Pos + 1 >= text.Length || text[m_Pos] != '\\' || text[m_Pos + 1] != 'u')
                    throw Error("high surrogate not followed by a low surrogate in string", at);
                int second = m_Pos;
                m_Pos += 2;
                int low = Hex4(second);
                if (low is < 0xDC00 or > 0xDFFF) throw Error("high surrogate not followed by a low surrogate in string", at);
                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
            }
            Span<byte> utf8 = stackalloc byte[4];
            new Rune(code).TryEncodeToUtf8(utf8, out int written);
            m_Scratch.Add(utf8[..written]);
        }

        int Hex4(int at)
        {
            if (text.Length - m_Pos < 4) throw Error("invalid \\u escape in string", at);
            int code = 0;
            for (int i = 0; i < 4; i++)
            {
                int digit = HexDigit(text[m_Pos++]);
                if (digit < 0) throw Error("invalid \\u escape in string", at);
                code = code * 16 + digit;
            }
            return code;
        }

        static int HexDigit(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        /// <summary>Copies one multi-byte UTF-8 sequence, checking it is well formed (no overlong
        /// forms, surrogates or code points above U+10FFFF).</summary>
        void Utf8Sequence()
        {
            int at = m_Pos;
            byte lead = text[at];
            int length;
            byte low = 0x80, high = 0xBF;
            switch (lead)
            {
                case >= 0xC2 and <= 0xDF: length = 2; break;
                case 0xE0: length = 3; low = 0xA0; break;
                case 0xED: length = 3; high = 0x9F; break;
                case >= 0xE1 and <= 0xEF: length = 3; break;
                case 0xF0: length = 4; low = 0x90; break;
                case >= 0xF1 and <= 0xF3: length = 4; break;
                case 0xF4: length = 4; high = 0x8F; break;
                default: throw Error("invalid UTF-8 in string", at);
            }
            if (text.Length - at < length) throw Error("invalid UTF-8 in string", at);
            for (int i = 1; i < length; i++)
            {
                byte b = text[at + i];
                if (b < low || b > high) throw Error("invalid UTF-8 in string", at);
                low = 0x80;
                high = 0xBF;
            }
            m_Scratch.Add(text.AsSpan(at, length));
            m_Pos += length;
        }

        void Number()
        {
            int start = m_Pos;
            bool integral = true;
            if (text[m_Pos] == '-') m_Pos++;
            if (m_Pos < text.Length && text[m_Pos] == '0') m_Pos++;
            else if (m_Pos < text.Length && text[m_Pos] is >= (byte)'1' and <= (byte)'9') Digits();
            else throw Error("invalid number", start);
            if (m_Pos < text.Length && text[m_Pos] == '.')
            {
                integral = false;
                m_Pos++;
                if (!Digits()) throw Error("invalid number (digits expected after '.')", start);
            }
            if (m_Pos < text.Length && text[m_Pos] is (byte)'e' or (byte)'E')
            {
                integral = false;
                m_Pos++;
                if (m_Pos < text.Length && text[m_Pos] is (byte)'+' or (byte)'-') m_Pos++;
                if (!Digits()) throw Error("invalid number (digits expected in the exponent)", start);
            }
            var span = text.AsSpan(start, m_Pos - start);
            if (integral && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            {
                L.PushInteger(integer);
                return;
            }
            double number = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!double.IsFinite(number)) throw Error("number too large for a double", start);
            L.PushNumber(number);
        }

        bool Digits()
        {
            int start = m_Pos;
            while (m_Pos < text.Length && text[m_Pos] is >= (byte)'0' and <= (byte)'9') m_Pos++;
            return m_Pos > start;
        }
    }
}
