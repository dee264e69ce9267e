using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// The built-in module <c>sproto.core</c>: the native half of sproto, a compact binary serialisation
/// driven by a schema. Scripts normally use the module <c>sproto</c> (<see cref="SprotoModule"/>) on top.
/// <code>
/// core.newproto(text)              a schema object (userdata) for the schema text; raises with the line
///                                  of the first problem
/// core.querytype(sp, name)         whether the schema has the type (full name, e.g. "Person.Phone")
/// core.protocol(sp, nameOrTag)     name, tag, request type name or nil, response type name or nil
///                                  of the protocol; nil when there is none
/// core.encode(sp, typeName, t)     the message for table t
/// core.decode(sp, typeName, s [, init])
///                                  the table of the message in s from byte init (default 1), and the
///                                  number of bytes it takes; bytes after it are ignored
/// core.pack(s) / core.unpack(s)    "0-packing" of a message and back (unpack pads to 8 bytes)
/// </code>
/// <para>Schema language: <c>#</c> starts a comment. A type is <c>.Name { fields and nested types }</c>;
/// a nested type <c>.Inner</c> of <c>Outer</c> is named <c>Outer.Inner</c>, and a field's type name is
/// looked up from the innermost enclosing type outwards. A field is <c>name tag : type</c> with tag
/// 0..32767, unique in its type; the type is <c>integer</c>, <c>integer(n)</c> (fixed point with n
/// decimals, 1..18: scripts see a float, the wire holds it times 10^n rounded half away from zero),
/// <c>boolean</c>, <c>string</c>, <c>binary</c>, <c>double</c> or a type name; <c>*type</c> is an array,
/// and <c>*Type(key)</c> an array of structs that scripts see as a table keyed by each element's field
/// key (an integer, string or binary field of Type). A protocol is
/// <c>name tag { request TypeOrBlock  response TypeOrBlock }</c>, both optional, where an inline block
/// <c>{ fields }</c> defines the type <c>name.request</c> / <c>name.response</c> and
/// <c>response nil</c> says there is no response content.</para>
/// <para>Wire format (little endian): a struct is a 16-bit count of slots, the slots (16 bits each),
/// then the data parts. Fields are written in increasing tag order; a slot that is odd, 2k-1, skips
/// k tags; an even nonzero slot v is the next tag's value v/2-1 (integers 0..0x7ffe, booleans 0/1);
/// a slot 0 says the next tag's value is the next data part: a 32-bit length and that many bytes.
/// Data parts hold: an integer as 4 bytes (when it fits 32 bits signed) or 8; a double as 8 bytes;
/// a string's bytes; a struct's encoding; an array's items: for integers a size byte (4 or 8) then
/// the items of that size, for doubles the size byte 8 then the items, for booleans a byte each, for
/// strings and structs each with its 32-bit length first. An empty array is an empty data part.
/// Fields absent from the schema are skipped when decoding; nil fields are not written.</para>
/// <para>0-packing: the message is taken in groups of 8 bytes (the last padded with zeros). A group is
/// written as a tag byte whose bit i says byte i is nonzero, then its nonzero bytes; the tag 0xff is
/// followed by a count byte N and (N+1) groups copied as they are. The packer starts such a run at a
/// group without zeros and extends it with the following groups that have at most 2 zeros, up to
/// 256 groups.</para>
/// <para>Parsing raises on type definitions nested deeper than 100.
/// Encoding reads tables raw and raises on a value of the wrong type, an integer out of range,
/// an array with holes, a map element without its key, a cycle or structs nested deeper than 100.
/// Decoding raises on malformed data (truncated parts, bad sizes, an inline value for a field that
/// needs a data part, nesting deeper than 100). A schema object frees itself when collected.</para>
/// </summary>
public static partial class SprotoCoreModule
{
    const string SchemaKey = "zarvik.sproto.schema";
    const int MaxDepth = 100;
    const int MaxFieldTag = 0x7fff;

    static readonly (string, HostFunction)[] s_Functions =
    [
        ("newproto", NewProto),
        ("querytype", QueryType),
        ("protocol", Protocol),
        ("encode", Encode),
        ("decode", Decode),
        ("pack", Pack),
        ("unpack", Unpack),
    ];

    static readonly HostFunction s_Collect = Collect;

    /// <summary>Opener for require: pushes the module table. Its functions raise a Lua error on bad
    /// arguments, schema errors, values that do not fit the schema and malformed messages.</summary>
    public static readonly HostFunction Open = L =>
    {
        ModuleMetatables.Ensure(L, SchemaKey, "sproto.schema", static L =>
        {
            HostFunctions.Push(L, s_Collect);
            L.SetField(-2, "__gc");
        });
        HostFunctions.PushTable(L, s_Functions);
        return 1;
    };

    static int NewProto(KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.String) throw Bad(1, "newproto", $"string expected, got {L.TypeName(1)}");
        var schema = new Parser(Encoding.UTF8.GetString(L.ToBuffer(1, false))).Run();
        PushSchema(L, schema);
        return 1;
    }

    static int QueryType(KeraLua.Lua L)
    {
        var schema = SchemaArg(L, "querytype");
        if (L.Type(2) != LuaType.String) throw Bad(2, "querytype", $"string expected, got {L.TypeName(2)}");
        L.PushBoolean(schema.Types.ContainsKey(StringArg(L, 2)));
        return 1;
    }

    static int Protocol(KeraLua.Lua L)
    {
        var schema = SchemaArg(L, "protocol");
        Proto? proto;
        if (L.Type(2) == LuaType.String) schema.ProtosByName.TryGetValue(StringArg(L, 2), out proto);
        else if (L.Type(2) == LuaType.Number && L.ToIntegerX(2) is long tag) schema.ProtosByTag.TryGetValue(tag, out proto);
        else throw Bad(2, "protocol", $"protocol name or tag expected, got {L.TypeName(2)}");
        if (proto is null)
        {
            L.PushNil();
            return 1;
        }
        L.PushString(proto.Name);
        L.PushInteger(proto.Tag);
        if (proto.Request is null) L.PushNil(); else L.PushString(proto.Request.Name);
        if (proto.Response is null) L.PushNil(); else L.PushString(proto.Response.Name);
        return 4;
    }

    static int Encode(KeraLua.Lua L)
    {
        var schema = SchemaArg(L, "encode");
        var type = TypeArg(L, schema, 2, "encode");
        if (L.Type(3) != LuaType.Table) throw Bad(3, "encode", $"table expected, got {L.TypeName(3)}");
        L.SetTop(3);
        var output = new Writer();
        new Encoder(L).Struct(3, type, output, 0);
        L.PushBuffer(output.ToArray());
        return 1;
    }

    static int Decode(KeraLua.Lua L)
    {
        var schema = SchemaArg(L, "decode");
        var type = TypeArg(L, schema, 2, "decode");
        if (L.Type(3) != LuaType.String) throw Bad(3, "decode", $"string expected, got {L.TypeName(3)}");
        var data = L.ToBuffer(3, false);
        int start = 0;
        if (L.Type(4) > LuaType.Nil)
        {
            if (L.Type(4) != LuaType.Number || L.ToIntegerX(4) is not long init) throw Bad(4, "decode", "integer expected");
            if (init < 1 || init > data.Length + 1) throw Bad(4, "decode", "initial position out of the string");
            start = (int)init - 1;
        }
        L.SetTop(3);
        int end = new Decoder(L, data).Struct(start, data.Length, type, 0);
        L.PushInteger(end - start);
        return 2;
    }

    static int Pack(KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.String) throw Bad(1, "pack", $"string expected, got {L.TypeName(1)}");
        L.PushBuffer(PackBytes(L.ToBuffer(1, false)));
        return 1;
    }

    static int Unpack(KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.String) throw Bad(1, "unpack", $"string expected, got {L.TypeName(1)}");
        L.PushBuffer(UnpackBytes(L.ToBuffer(1, false)));
        return 1;
    }

    static unsafe void PushSchema(KeraLua.Lua L, Schema schema)
    {
        var handle = GCHandle.Alloc(schema);
        var slot = (IntPtr*)L.NewUserData(IntPtr.Size);
        *slot = GCHandle.ToIntPtr(handle);
        ModuleMetatables.Apply(L, -1, SchemaKey);
    }

    /// <summary>The handle slot of the schema userdata at <paramref name="index"/>, or null when it is not one.</summary>
    static unsafe IntPtr* Slot(KeraLua.Lua L, int index)
    {
        return ModuleMetatables.IsUserData(L, index, SchemaKey, IntPtr.Size) ? (IntPtr*)L.ToUserData(index) : null;
    }

    static unsafe int Collect(KeraLua.Lua L)
    {
        var slot = Slot(L, 1);
        if (slot != null && *slot != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = IntPtr.Zero;
        }
        return 0;
    }

    static unsafe Schema SchemaArg(KeraLua.Lua L, string name)
    {
        var slot = Slot(L, 1);
        if (slot == null) throw Bad(1, name, $"sproto schema expected, got {L.TypeName(1)}");
        if (*slot == IntPtr.Zero) throw Bad(1, name, "sproto schema already collected");
        return (Schema)GCHandle.FromIntPtr(*slot).Target!;
    }

    static SType TypeArg(KeraLua.Lua L, Schema schema, int index, string name)
    {
        if (L.Type(index) != LuaType.String) throw Bad(index, name, $"type name expected, got {L.TypeName(index)}");
        var typeName = StringArg(L, index);
        return schema.Types.TryGetValue(typeName, out var type) ? type : throw Bad(index, name, $"no type '{typeName}' in the schema");
    }

    static string StringArg(KeraLua.Lua L, int index) => Encoding.UTF8.GetString(L.ToBuffer(index, false));

    static LuaHostException Bad(int index, string name, string problem) =>
        new($"bad argument #{index} to '{name}' ({problem})");
}
