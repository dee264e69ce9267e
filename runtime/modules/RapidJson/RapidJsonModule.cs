using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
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
public static partial class RapidJsonModule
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
}
