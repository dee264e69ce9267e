/*
 * Implements the native functions that turn Lua tables into compact binary messages and back,
 * driven by a schema. A Parser turns the schema text into a Schema, and a userdata carries a
 * handle to it that later calls unwrap. Encoder walks a Lua table along the type's sorted fields
 * into a Writer; Decoder walks the bytes and builds the table on the Lua stack. PackBytes and
 * UnpackBytes need no schema and work on bytes alone. Open has to run first in a Lua state,
 * because it registers the metatable that identifies schema userdata and frees their handles.
 */
using System.Buffers.Binary;
using System.Globalization;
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
public static class SprotoCoreModule
{
    /// <summary>
    /// The registry slot of the schema metatable. Open fills it, PushSchema attaches what it finds
    /// there, and Slot compares against it, so the three must agree on the key.
    /// </summary>
    const string SchemaKey = "zarvik.sproto.schema";
    /// <summary>
    /// Bounds three recursions: type bodies in the parser, structs in the encoder and structs in
    /// the decoder. Each accepts 100 levels and raises on the next one.
    /// </summary>
    const int MaxDepth = 100;
    /// <summary>
    /// Keeps a tag gap within one 16-bit slot: the widest gap is 32767 tags before a first field
    /// with tag 32767, written as 2 * 32767 - 1 = 65533.
    /// </summary>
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
        // An existing metatable is reused, since Slot recognises a schema by the identity of this
        // table: a second one would make schemas created earlier unrecognisable.
        L.GetField((int)LuaRegistry.Index, SchemaKey);
        if (L.Type(-1) != LuaType.Table)
        {
            L.Pop(1);
            L.NewTable();
            HostFunctions.Push(L, s_Collect);
            L.SetField(-2, "__gc");
            L.PushString("sproto.schema");
            L.SetField(-2, "__name");
            // The copy goes into the registry and the table itself stays on the stack, so both
            // paths reach the Pop below with one value to remove.
            L.PushCopy(-1);
            L.SetField((int)LuaRegistry.Index, SchemaKey);
        }
        L.Pop(1);
        HostFunctions.PushTable(L, s_Functions);
        return 1;
    };

    // ---- schema model ----

    enum Kind { Integer, Boolean, String, Binary, Double, Struct }

    /// <summary>
    /// Type and Key are links that Parser.Resolve fills in. Type stays null for built-in kinds, and
    /// a null Key means that an array is a plain list and not a map.
    /// </summary>
    sealed class Field(string name, int tag, int line)
    {
        public readonly string Name = name;
        public readonly int Tag = tag;
        public readonly int Line = line;
        public Kind Kind;
        public bool Array;
        public string? TypeName;   // the name as written, for struct fields
        public SType? Type;
        public long Scale = 1;     // 10^n for integer(n)
        public string? KeyName;    // for *Type(key)
        public Field? Key;
        public bool Decimal => Scale > 1;
    }

    sealed class SType(string name, int line)
    {
        public readonly string Name = name;
        public readonly int Line = line;
        /// <summary>
        /// Both collections hold the same fields. The encoder walks Fields, which Body sorts by
        /// tag, while the decoder looks up tags from the wire in ByTag.
        /// </summary>
        public readonly List<Field> Fields = new();
        public readonly Dictionary<int, Field> ByTag = new();
    }

    sealed class Proto(string name, int tag, int line)
    {
        public readonly string Name = name;
        public readonly int Tag = tag;
        public readonly int Line = line;
        /// <summary>
        /// Set when the protocol refers to a type by name; Resolve then finds the type. An inline
        /// block sets Request or Response directly and leaves the name null.
        /// </summary>
        public string? RequestName, ResponseName;
        public SType? Request, Response;
    }

    sealed class Schema
    {
        public readonly Dictionary<string, SType> Types = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Proto> ProtosByName = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by long so that a Lua integer can be looked up as it is: a value beyond int finds
        /// nothing instead of wrapping round to another tag.
        /// </summary>
        public readonly Dictionary<long, Proto> ProtosByTag = new();
    }

    // ---- functions ----

    static int NewProto(KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.String) throw Bad(1, "newproto", $"string expected, got {L.TypeName(1)}");
        // The parser throws on a bad schema before PushSchema allocates a handle, so a failed
        // parse leaves nothing to free.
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
        // A float with an integral value such as 3.0 counts as a tag, while 3.5 has no integer
        // form and ends in the argument error. An unknown name or tag is no error and gives a
        // single nil.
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
        // These are full type names, so an inline request block of a protocol login is reported as
        // login.request, a name that encode and decode accept.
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
        // Index 3 is absolute, which Struct relies on: it pushes names and values while it works,
        // and a negative index would come to mean another value.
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
        // LuaType.None and LuaType.Nil both fail this test, so a missing init and an explicit nil
        // both start at the first byte.
        if (L.Type(4) > LuaType.Nil)
        {
            if (L.Type(4) != LuaType.Number || L.ToIntegerX(4) is not long init) throw Bad(4, "decode", "integer expected");
            // One past the end is a valid position: for a 10-byte string init 11 gives start 10,
            // and the decoder then reports the missing header.
            if (init < 1 || init > data.Length + 1) throw Bad(4, "decode", "initial position out of the string");
            start = (int)init - 1;
        }
        // Argument 4 has been read by now and is dropped. The decoder leaves the table on top and
        // the byte count follows it, which gives the two results.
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

    // ---- schema objects ----

    static unsafe void PushSchema(KeraLua.Lua L, Schema schema)
    {
        // The userdata holds just a pointer-sized value the .NET collector cannot see, so a normal
        // GCHandle keeps the schema alive until Collect frees it.
        var handle = GCHandle.Alloc(schema);
        var slot = (IntPtr*)L.NewUserData(IntPtr.Size);
        *slot = GCHandle.ToIntPtr(handle);
        // The metatable is attached last, so that __gc cannot run on this userdata before the slot
        // holds its handle.
        L.GetField((int)LuaRegistry.Index, SchemaKey);
        L.SetMetaTable(-2);
    }

    /// <summary>The handle slot of the schema userdata at <paramref name="index"/>, or null when it is not one.</summary>
    static unsafe IntPtr* Slot(KeraLua.Lua L, int index)
    {
        // Size and metatable are checked before the memory is read as a handle, since other
        // userdata can arrive here. GetMetaTable pushes nothing when there is no metatable, so
        // this early return leaves the stack balanced; past it, two values have to be popped.
        if (L.Type(index) != LuaType.UserData || L.RawLen(index) != IntPtr.Size || !L.GetMetaTable(index)) return null;
        L.GetField((int)LuaRegistry.Index, SchemaKey);
        bool ours = L.RawEqual(-1, -2);
        L.Pop(2);
        return ours ? (IntPtr*)L.ToUserData(index) : null;
    }

    static unsafe int Collect(KeraLua.Lua L)
    {
        var slot = Slot(L, 1);
        // A zero slot marks a handle already freed. Clearing it makes a second call do nothing,
        // where freeing the same handle again would be an error.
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
        // Lua can still hand over a userdata whose finaliser has run, for instance from another
        // object's __gc; its slot is zero then and there is no target to fetch.
        if (*slot == IntPtr.Zero) throw Bad(1, name, "sproto schema already collected");
        return (Schema)GCHandle.FromIntPtr(*slot).Target!;
    }

    static SType TypeArg(KeraLua.Lua L, Schema schema, int index, string name)
    {
        if (L.Type(index) != LuaType.String) throw Bad(index, name, $"type name expected, got {L.TypeName(index)}");
        var typeName = StringArg(L, index);
        return schema.Types.TryGetValue(typeName, out var type) ? type : throw Bad(index, name, $"no type '{typeName}' in the schema");
    }

    /// <summary>
    /// Callers check for a Lua string first. Bytes that are not valid UTF-8 turn into replacement
    /// characters, so names are compared as decoded text.
    /// </summary>
    static string StringArg(KeraLua.Lua L, int index) => Encoding.UTF8.GetString(L.ToBuffer(index, false));

    /// <summary>
    /// Returns the exception instead of throwing it, so that call sites can write throw inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    static LuaHostException Bad(int index, string name, string problem) =>
        new($"bad argument #{index} to '{name}' ({problem})");

    // ---- schema parser ----

    sealed class Parser(string text)
    {
        enum TokenKind { Name, Number, Symbol, End }

        readonly record struct Token(TokenKind Kind, string Text, int Line);

        /// <summary>
        /// Not allowed as names of types, because FieldDefinition maps these words to built-in
        /// kinds and could not refer to a type of that name.
        /// </summary>
        static readonly HashSet<string> s_Builtins = ["integer", "boolean", "string", "binary", "double"];

        /// <summary>
        /// The parser reads the text once: all tokens first, then definitions by recursive descent
        /// from m_Next, then the links between names. Its state is not reset, so each schema text
        /// takes a new Parser.
        /// </summary>
        readonly List<Token> m_Tokens = new();
        readonly Schema m_Schema = new();
        int m_Next;
        int m_Depth;

        static LuaHostException Error(int line, string problem) => new($"sproto.parse: line {line}: {problem}");

        public Schema Run()
        {
            Tokenize();
            while (Peek.Kind != TokenKind.End)
            {
                if (IsSymbol(Peek, '.')) TypeDefinition(null);
                else if (Peek.Kind == TokenKind.Name) ProtocolDefinition();
                else throw Error(Peek.Line, $"a type (.Name {{ ... }}) or a protocol (name tag {{ ... }}) expected, got {Show(Peek)}");
            }
            // Names are linked after the last definition has been read, so a field may use a type
            // that is defined further down, or its own type.
            Resolve();
            return m_Schema;
        }

        void Tokenize()
        {
            int line = 1;
            for (int i = 0; i < text.Length;)
            {
                char c = text[i];
                // A comment stops in front of its newline and leaves it to this branch, so that
                // the line is still counted.
                if (c == '\n') { line++; i++; }
                else if (char.IsWhiteSpace(c)) i++;
                else if (c == '#') { while (i < text.Length && text[i] != '\n') i++; }
                else if (char.IsAsciiLetter(c) || c == '_')
                {
                    int start = i;
                    // A dot joins the name when a letter or underscore follows it, which makes
                    // Person.Phone one token. A nested type therefore needs white space before its
                    // dot: "string .Phone" gives three tokens, "string.Phone" a single name.
                    while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_'
                        || (text[i] == '.' && i + 1 < text.Length && (char.IsAsciiLetter(text[i + 1]) || text[i + 1] == '_')))) i++;
                    m_Tokens.Add(new Token(TokenKind.Name, text[start..i], line));
                }
                else if (char.IsAsciiDigit(c))
                {
                    // Numbers are digits without a sign, so the minus of -1 is reported as an
                    // unexpected character.
                    int start = i;
                    while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
                    m_Tokens.Add(new Token(TokenKind.Number, text[start..i], line));
                }
                else if ("{}:*().".Contains(c))
                {
                    m_Tokens.Add(new Token(TokenKind.Symbol, c.ToString(), line));
                    i++;
                }
                else throw Error(line, $"unexpected character '{c}'");
            }
            // The End token lets Peek work without a bounds check and gives errors at the end of
            // the text a line.
            m_Tokens.Add(new Token(TokenKind.End, "", line));
        }

        Token Peek => m_Tokens[m_Next];

        /// <summary>
        /// Can move past the End token. That has no effect on later reads because each caller that
        /// gets End here throws at once.
        /// </summary>
        Token Take() => m_Tokens[m_Next++];

        /// <summary>
        /// The kind is tested first, as the End token has an empty text with no first character.
        /// </summary>
        static bool IsSymbol(Token t, char c) => t.Kind == TokenKind.Symbol && t.Text[0] == c;

        static string Show(Token t) => t.Kind == TokenKind.End ? "the end of the schema" : $"'{t.Text}'";

        void Expect(char c)
        {
            var t = Take();
            if (!IsSymbol(t, c)) throw Error(t.Line, $"'{c}' expected, got {Show(t)}");
        }

        bool Accept(char c)
        {
            if (!IsSymbol(Peek, c)) return false;
            m_Next++;
            return true;
        }

        Token Name(string what, bool simple)
        {
            var t = Take();
            if (t.Kind != TokenKind.Name) throw Error(t.Line, $"{what} expected, got {Show(t)}");
            // Names being defined must be free of dots, since full names are built by joining the
            // parts with dots; references may contain them.
            if (simple && t.Text.Contains('.')) throw Error(t.Line, $"{what} '{t.Text}' must not contain '.'");
            return t;
        }

        int Number(string what, long max)
        {
            var t = Take();
            if (t.Kind != TokenKind.Number) throw Error(t.Line, $"{what} expected, got {Show(t)}");
            // A number too long for long fails to parse and gets the same range error. Callers
            // pass a max of int.MaxValue or less, so the cast below loses nothing.
            if (!long.TryParse(t.Text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n > max)
                throw Error(t.Line, $"{what} {t.Text} out of range (0 to {max})");
            return (int)n;
        }

        void TypeDefinition(string? outer)
        {
            Expect('.');
            var name = Name("type name", simple: true);
            if (s_Builtins.Contains(name.Text)) throw Error(name.Line, $"'{name.Text}' is a built-in type");
            // A type Phone inside Person is registered as Person.Phone; at the top level the name
            // stands alone.
            Body(outer is null ? name.Text : $"{outer}.{name.Text}", name.Line);
        }

        SType Body(string fullName, int line)
        {
            // Nested types recurse here: a bound keeps a hostile schema from overflowing the stack.
            if (++m_Depth > MaxDepth) throw Error(line, $"types nested deeper than {MaxDepth}");
            // Nested types and inline protocol blocks share these names: a type login with a
            // nested type request clashes with the inline request block of a protocol login.
            if (m_Schema.Types.TryGetValue(fullName, out var previous))
                throw Error(line, $"type '{fullName}' defined twice (first at line {previous.Line})");
            var type = new SType(fullName, line);
            m_Schema.Types[fullName] = type;
            Expect('{');
            while (!Accept('}'))
            {
                if (IsSymbol(Peek, '.')) TypeDefinition(fullName);
                else FieldDefinition(type);
            }
            // The encoder works out tag gaps from one field to the next and needs them in
            // increasing order. Tags are unique in a type, so the order is fully determined.
            type.Fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
            m_Depth--;
            return type;
        }

        void FieldDefinition(SType type)
        {
            var name = Name("field name", simple: true);
            int tag = Number($"tag of field '{name.Text}'", MaxFieldTag);
            Expect(':');
            // The star stands before the type name, so it has to be taken here, before the name is
            // read.
            var field = new Field(name.Text, tag, name.Line) { Array = Accept('*') };
            var typeName = Name($"type of field '{name.Text}'", simple: false);
            field.TypeName = typeName.Text;
            field.Kind = typeName.Text switch
            {
                "integer" => Kind.Integer,
                "boolean" => Kind.Boolean,
                "string" => Kind.String,
                "binary" => Kind.Binary,
                "double" => Kind.Double,
                _ => Kind.Struct,
            };
            if (Accept('('))
            {
                // The argument's meaning depends on the field: after integer a number is the
                // precision, after an array of structs a plain name is the key field. Other
                // combinations throw, and so does the End token.
                var argument = Take();
                if (field.Kind == Kind.Integer && argument.Kind == TokenKind.Number)
                {
                    // 10^18 still fits a long and 10^19 does not, hence the limit of 18.
                    // integer(2) gives a Scale of 100.
                    if (!int.TryParse(argument.Text, CultureInfo.InvariantCulture, out int digits) || digits is < 1 or > 18)
                        throw Error(argument.Line, $"precision of field '{name.Text}' must be 1 to 18 decimals");
                    field.Scale = (long)Math.Pow(10, digits);
                }
                else if (field.Kind == Kind.Struct && field.Array && argument.Kind == TokenKind.Name && !argument.Text.Contains('.'))
                    field.KeyName = argument.Text;
                else if (field.Kind == Kind.Integer)
                    throw Error(argument.Line, $"precision (a number of decimals) expected for field '{name.Text}', got {Show(argument)}");
                else if (field.Kind == Kind.Struct && field.Array)
                    throw Error(argument.Line, $"key field name expected for the map '{name.Text}', got {Show(argument)}");
                else
                    throw Error(argument.Line, $"field '{name.Text}': (...) only follows integer (precision) or an array of a struct type (map key)");
                Expect(')');
            }
            // Name and tag are checked before either collection is touched, which keeps Fields and
            // ByTag in step. An error names the line of the later field.
            foreach (var other in type.Fields)
            {
                if (other.Name == field.Name) throw Error(name.Line, $"field '{field.Name}' defined twice in '{type.Name}'");
                if (other.Tag == field.Tag) throw Error(name.Line, $"tag {tag} of field '{field.Name}' already used by '{other.Name}' in '{type.Name}'");
            }
            type.Fields.Add(field);
            type.ByTag[tag] = field;
        }

        void ProtocolDefinition()
        {
            var name = Name("protocol name", simple: true);
            int tag = Number($"tag of protocol '{name.Text}'", int.MaxValue);
            if (m_Schema.ProtosByName.TryGetValue(name.Text, out var sameName))
                throw Error(name.Line, $"protocol '{name.Text}' defined twice (first at line {sameName.Line})");
            if (m_Schema.ProtosByTag.TryGetValue(tag, out var sameTag))
                throw Error(name.Line, $"tag {tag} of protocol '{name.Text}' already used by '{sameTag.Name}'");
            var proto = new Proto(name.Text, tag, name.Line);
            // Registered before the body is read. An error in the body abandons the whole parse,
            // so a half-read protocol does not reach a caller.
            m_Schema.ProtosByName[proto.Name] = proto;
            m_Schema.ProtosByTag[tag] = proto;
            Expect('{');
            // Flags are needed because "response nil" leaves both Response and ResponseName null
            // and still counts as given; a null check would let a second response through.
            bool request = false, response = false;
            while (!Accept('}'))
            {
                var word = Name("'request' or 'response'", simple: true);
                bool isRequest = word.Text == "request";
                if (!isRequest && word.Text != "response") throw Error(word.Line, $"'request' or 'response' expected, got '{word.Text}'");
                if (isRequest ? request : response) throw Error(word.Line, $"{word.Text} of protocol '{proto.Name}' given twice");
                if (isRequest) request = true; else response = true;
                if (IsSymbol(Peek, '{'))
                {
                    // The block becomes an ordinary entry in Types under a name such as
                    // login.request, so Resolve links its fields along with those of the other
                    // types.
                    var type = Body($"{proto.Name}.{word.Text}", word.Line);
                    if (isRequest) proto.Request = type; else proto.Response = type;
                }
                else
                {
                    var typeName = Name($"type of the {word.Text}", simple: false);
                    // Just the response treats nil as a word of the language; after request it is
                    // looked up as a type name like any other.
                    if (!isRequest && typeName.Text == "nil") continue;
                    if (isRequest) proto.RequestName = typeName.Text; else proto.ResponseName = typeName.Text;
                }
            }
        }

        /// <summary>Links type names to types, looked up from the innermost scope outwards.</summary>
        SType? Lookup(string scope, string name)
        {
            // Drops the last part of the scope until a type matches. Name C in scope A.B tries
            // A.B.C, then A.C, then C, so an inner type hides an outer one of the same name. In
            // scope Person the name Person tries Person.Person and then Person, which is how a
            // type can contain itself.
            while (true)
            {
                if (m_Schema.Types.TryGetValue(scope.Length == 0 ? name : $"{scope}.{name}", out var type)) return type;
                if (scope.Length == 0) return null;
                int dot = scope.LastIndexOf('.');
                scope = dot < 0 ? "" : scope[..dot];
            }
        }

        void Resolve()
        {
            foreach (var type in m_Schema.Types.Values)
            {
                foreach (var field in type.Fields)
                {
                    if (field.Kind != Kind.Struct) continue;
                    field.Type = Lookup(type.Name, field.TypeName!)
                        ?? throw Error(field.Line, $"unknown type '{field.TypeName}' of field '{field.Name}' in '{type.Name}'");
                    if (field.KeyName is null) continue;
                    // The key is searched in the element type, not in the type that holds the map,
                    // and could not be checked earlier because the element type may be defined
                    // later in the text.
                    field.Key = field.Type.Fields.Find(f => f.Name == field.KeyName)
                        ?? throw Error(field.Line, $"key '{field.KeyName}' of the map '{field.Name}' is not a field of '{field.Type.Name}'");
                    // The decoder uses this field's value as the Lua table key. Arrays, structs,
                    // booleans and doubles are turned down here, so it needs no check of the kind.
                    if (field.Key.Array || field.Key.Kind is not (Kind.Integer or Kind.String or Kind.Binary))
                        throw Error(field.Line, $"key '{field.KeyName}' of the map '{field.Name}' must be an integer, string or binary field");
                }
            }
            // Protocol names are looked up with an empty scope, so a nested type has to be written
            // with its full name, as in Person.Phone. A null name means an inline block or no type
            // at all.
            foreach (var proto in m_Schema.ProtosByName.Values)
            {
                if (proto.RequestName is not null)
                    proto.Request = Lookup("", proto.RequestName) ?? throw Error(proto.Line, $"unknown request type '{proto.RequestName}' of protocol '{proto.Name}'");
                if (proto.ResponseName is not null)
                    proto.Response = Lookup("", proto.ResponseName) ?? throw Error(proto.Line, $"unknown response type '{proto.ResponseName}' of protocol '{proto.Name}'");
            }
        }
    }

    // ---- encoding ----

    /// <summary>A growable little-endian byte buffer.</summary>
    sealed class Writer
    {
        byte[] m_Data = new byte[128];
        int m_Count;

        public int Count => m_Count;

        /// <summary>
        /// The returned span points into the current array. A later Append may move the data to a
        /// new one, so a span has to be filled before anything else is appended; positions to
        /// return to are kept as offsets.
        /// </summary>
        public Span<byte> Append(int size)
        {
            if (m_Data.Length - m_Count < size)
            {
                // Computed in long, since twice the size of a large array overflows int. A single
                // write bigger than the doubled size gets the exact size it needs.
                long grown = Math.Max((long)m_Data.Length * 2, (long)m_Count + size);
                if (grown > Array.MaxLength)
                {
                    if ((long)m_Count + size > Array.MaxLength) throw new LuaHostException("sproto.encode: message too large");
                    grown = Array.MaxLength;
                }
                Array.Resize(ref m_Data, (int)grown);
            }
            var span = m_Data.AsSpan(m_Count, size);
            m_Count += size;
            return span;
        }

        public void Byte(byte b) => Append(1)[0] = b;
        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), (ushort)v);
        /// <summary>
        /// Takes a long so that lengths and signed integers share it. The cast keeps the low 32
        /// bits: -1 is written as four 0xff bytes, which the decoder reads back as a signed
        /// integer.
        /// </summary>
        public void U32(long v) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), (uint)v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);
        public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Append(bytes.Length));

        /// <summary>
        /// Fills in slots of a struct header that was reserved before the values were known.
        /// </summary>
        public void SetU16(int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(m_Data.AsSpan(at), (ushort)v);

        /// <summary>Reserves a 32-bit length; <see cref="EndLength"/> fills it in with the bytes written since.</summary>
        public int BeginLength()
        {
            // The position is returned and not stored, so that lengths can nest: each caller keeps
            // its own start while inner parts open and close theirs.
            U32(0);
            return m_Count;
        }

        /// <summary>
        /// The length field sits in the 4 bytes before start and does not count itself: with start
        /// 10 and 17 bytes written, 7 goes to offset 6.
        /// </summary>
        public void EndLength(int start) => BinaryPrimitives.WriteUInt32LittleEndian(m_Data.AsSpan(start - 4), (uint)(m_Count - start));

        public byte[] ToArray() => m_Data.AsSpan(0, m_Count).ToArray();
    }

    /// <summary>
    /// Writes one message. Struct calls Field for each value, and Field goes through Array or Map
    /// and back to Struct for nested tables. The methods address values by absolute stack index and
    /// pop what they push, and an error ends the encoding by exception.
    /// </summary>
    sealed class Encoder(KeraLua.Lua L)
    {
        /// <summary>
        /// The tables on the path from the root to the current struct, by address. Struct removes
        /// its table on leaving, so one table may appear twice side by side, and just a table
        /// inside itself is refused.
        /// </summary>
        readonly HashSet<IntPtr> m_Open = new();

        /// <summary>
        /// Item is the 1-based position in an array; 0 says the value is not an array item and
        /// leaves the brackets out of the message.
        /// </summary>
        static LuaHostException Error(SType type, Field field, long item, string problem) =>
            new($"sproto.encode: {type.Name}.{field.Name}{(item > 0 ? $"[{item}]" : "")}: {problem}");

        /// <summary>Writes the struct of <paramref name="type"/> for the table at the absolute <paramref name="table"/>.</summary>
        public void Struct(int table, SType type, Writer output, int depth)
        {
            if (depth >= MaxDepth) throw new LuaHostException($"sproto.encode: {type.Name}: structs nested deeper than {MaxDepth}");
            // Each level keeps values on the Lua stack while inner structs are written, so room is
            // requested per level.
            if (!L.CheckStack(6)) throw new LuaHostException($"sproto.encode: {type.Name}: structs nested too deep for the Lua stack");
            var self = L.ToPointer(table);
            if (!m_Open.Add(self)) throw new LuaHostException($"sproto.encode: {type.Name}: table contains itself (a cycle)");

            // First the slot count: a slot for each present field, one more before each gap in the tags.
            int slots = 0, last = -1;
            // With tags 0, 1 and 5 present this counts 1 + 1 + 2 = 4 slots, the extra one for the
            // gap before 5. Raw access runs no metamethods here; both passes have to find the same
            // fields, or the reserved slots would not match those filled in.
            foreach (var field in type.Fields)
            {
                L.PushString(field.Name);
                if (L.RawGet(table) != LuaType.Nil)
                {
                    slots += field.Tag - last > 1 ? 2 : 1;
                    last = field.Tag;
                }
                L.Pop(1);
            }
            // The count fits 16 bits: each gap slot stands for at least one absent tag, so there
            // are no more slots than the highest tag plus one, at most 32768.
            output.U16(slots);
            // An offset and not a span, because writing data parts can move the buffer while slots
            // are still open.
            int slot = output.Count;
            output.Append(2 * slots).Clear();

            last = -1;
            foreach (var field in type.Fields)
            {
                L.PushString(field.Name);
                if (L.RawGet(table) == LuaType.Nil)
                {
                    L.Pop(1);
                    continue;
                }
                // Starting from last = -1, a first field with tag 0 has no gap. From tag 1 to tag
                // 5 the gap is 3, written as 5; the decoder adds (5 + 1) / 2 = 3 and then steps on
                // to 5.
                int gap = field.Tag - last - 1;
                if (gap > 0)
                {
                    output.SetU16(slot, 2 * gap - 1);
                    slot += 2;
                }
                // Field runs before SetU16 does, so the slot is written into the buffer as it
                // stands after any growth caused by the data part.
                output.SetU16(slot, Field(type, field, L.GetTop(), output, depth));
                slot += 2;
                last = field.Tag;
                L.Pop(1);
            }
            m_Open.Remove(self);
        }

        /// <summary>Writes the field's value at <paramref name="index"/>; gives its slot: the inline value, or 0
        /// when it went to a data part.</summary>
        int Field(SType type, Field field, int index, Writer output, int depth)
        {
            if (field.Array)
            {
                if (L.Type(index) != LuaType.Table) throw Error(type, field, 0, $"table (an array) expected, got {L.TypeName(index)}");
                // Lists and maps share this frame. An empty table writes nothing between the two
                // calls and ends up as a data part of length 0.
                int start = output.BeginLength();
                if (field.Key is not null) Map(type, field, index, output, depth);
                else Array(type, field, index, output, depth);
                output.EndLength(start);
                return 0;
            }
            switch (field.Kind)
            {
                case Kind.Integer:
                    long value = Integer(type, field, index, 0);
                    // Doubling keeps the slot even and adding 1 keeps it from being 0, the mark
                    // for a data part. 0 becomes 2 and 0x7ffe becomes 0xfffe, the largest even
                    // 16-bit value; 0x7fff would no longer fit. Negative numbers go to a data
                    // part.
                    if (value is >= 0 and <= 0x7ffe) return (int)(value + 1) * 2;
                    if (value is >= int.MinValue and <= int.MaxValue)
                    {
                        output.U32(4);
                        output.U32(value);
                    }
                    else
                    {
                        output.U32(8);
                        output.I64(value);
                    }
                    return 0;
                case Kind.Boolean:
                    if (L.Type(index) != LuaType.Boolean) throw Error(type, field, 0, $"boolean expected, got {L.TypeName(index)}");
                    // The same form as inline integers: false is value 0 and so slot 2, true is
                    // value 1 and so slot 4.
                    return L.ToBoolean(index) ? 4 : 2;
                case Kind.Double:
                    output.U32(8);
                    output.I64(BitConverter.DoubleToInt64Bits(Double(type, field, index, 0)));
                    return 0;
                case Kind.String or Kind.Binary:
                    var bytes = Bytes(type, field, index, 0);
                    output.U32(bytes.Length);
                    output.Bytes(bytes);
                    return 0;
                default:
                    if (L.Type(index) != LuaType.Table) throw Error(type, field, 0, $"table expected, got {L.TypeName(index)}");
                    int start = output.BeginLength();
                    // Struct fields got their Type in Resolve, so it is not null here. The depth
                    // grows by one for each nested struct; arrays themselves add nothing.
                    Struct(index, field.Type!, output, depth + 1);
                    output.EndLength(start);
                    return 0;
            }
        }

        void Array(SType type, Field field, int table, Writer output, int depth)
        {
            // The raw length decides how many items are written, and Item raises on a nil among
            // them. Item leaves the value on the stack for the caller to pop.
            long length = L.RawLen(table);
            void Item(long i)
            {
                if (L.RawGetInteger(table, i) == LuaType.Nil) throw Error(type, field, i, "nil in an array (a hole)");
            }
            switch (field.Kind)
            {
                case Kind.Integer:
                    // An empty list gets no size byte either, and the decoder takes a data part of
                    // length 0 as an empty table.
                    if (length == 0) return;
                    // One size byte in front serves all items, so the values are collected before
                    // anything is written. In {1, 2^40} the second needs 8 bytes, and the first
                    // then takes 8 as well.
                    var values = new long[length];
                    bool wide = false;
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        long v = values[i - 1] = Integer(type, field, L.GetTop(), i);
                        wide |= v is < int.MinValue or > int.MaxValue;
                        L.Pop(1);
                    }
                    output.Byte(wide ? (byte)8 : (byte)4);
                    foreach (long v in values)
                        if (wide) output.I64(v); else output.U32(v);
                    return;
                case Kind.Double:
                    if (length == 0) return;
                    output.Byte(8);
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        output.I64(BitConverter.DoubleToInt64Bits(Double(type, field, L.GetTop(), i)));
                        L.Pop(1);
                    }
                    return;
                case Kind.Boolean:
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        if (L.Type(-1) != LuaType.Boolean) throw Error(type, field, i, $"boolean expected, got {L.TypeName(-1)}");
                        // Boolean items take one byte each without a size byte in front, so the
                        // length of the data part is the number of items.
                        output.Byte(L.ToBoolean(-1) ? (byte)1 : (byte)0);
                        L.Pop(1);
                    }
                    return;
                case Kind.String or Kind.Binary:
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        var bytes = Bytes(type, field, L.GetTop(), i);
                        // Strings differ in length, so each carries its own; the number of items
                        // is not written and follows from reading up to the end of the data part.
                        output.U32(bytes.Length);
                        output.Bytes(bytes);
                        L.Pop(1);
                    }
                    return;
                default:
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        if (L.Type(-1) != LuaType.Table) throw Error(type, field, i, $"table expected, got {L.TypeName(-1)}");
                        int start = output.BeginLength();
                        Struct(L.GetTop(), field.Type!, output, depth + 1);
                        output.EndLength(start);
                        L.Pop(1);
                    }
                    return;
            }
        }

        void Map(SType type, Field field, int table, Writer output, int depth)
        {
            L.PushNil();
            // Next takes a key off the stack and pushes the following key and value, so each round
            // must leave just the key behind. Items are written in the order Next gives, which Lua
            // does not define.
            while (L.Next(table))
            {
                int value = L.GetTop();
                if (L.Type(value) != LuaType.Table) throw Error(type, field, 0, $"map value (a table) expected, got {L.TypeName(value)}");
                L.PushString(field.Key!.Name);
                // The key under which the script stored the element is not written. The decoder
                // rebuilds the table from the element's own key field, so that field has to be
                // present.
                bool keyed = L.RawGet(value) != LuaType.Nil;
                L.Pop(1);
                if (!keyed) throw Error(type, field, 0, $"map value without its key field '{field.Key.Name}'");
                int start = output.BeginLength();
                Struct(value, field.Type!, output, depth + 1);
                output.EndLength(start);
                L.Pop(1);
            }
        }

        long Integer(SType type, Field field, int index, long item)
        {
            if (L.Type(index) != LuaType.Number) throw Error(type, field, item, $"number expected, got {L.TypeName(index)}");
            // Without a precision, 3.0 is accepted as 3 and 3.5 raises an error, as it has no
            // integer form.
            if (!field.Decimal)
                return L.ToIntegerX(index) ?? throw Error(type, field, item, "number has no integer representation");
            // Lua integers are scaled in long arithmetic, which stays exact where a double would
            // round beyond 2^53. With integer(2) the number 5 becomes 500; an overflow is reported
            // as a range error.
            if (L.IsInteger(index))
            {
                long whole = L.ToIntegerX(index)!.Value;
                try
                {
                    return checked(whole * field.Scale);
                }
                catch (OverflowException)
                {
                    throw Error(type, field, item, "number out of range for its precision");
                }
            }
            // With scale 100, 0.125 gives 12.5 and is written as 13, and -0.125 as -13. The range
            // test below is written as a negation so that NaN fails it too: comparisons with NaN
            // are false.
            double scaled = Math.Round(L.ToNumber(index) * field.Scale, MidpointRounding.AwayFromZero);
            // -2^63 is exact as a double; 2^63 is the first value too large.
            if (!(scaled >= -9223372036854775808.0 && scaled < 9223372036854775808.0))
                throw Error(type, field, item, "number out of range for its precision");
            return (long)scaled;
        }

        /// <summary>
        /// Lua integers are accepted too and converted to a double, which can round them beyond
        /// 2^53.
        /// </summary>
        double Double(SType type, Field field, int index, long item) =>
            L.Type(index) == LuaType.Number ? L.ToNumber(index) : throw Error(type, field, item, $"number expected, got {L.TypeName(index)}");

        /// <summary>
        /// The type is checked before ToBuffer so that a number raises an error and is not written
        /// as its text. String and binary fields are treated alike: the bytes go out unchanged.
        /// </summary>
        byte[] Bytes(SType type, Field field, int index, long item) =>
            L.Type(index) == LuaType.String ? L.ToBuffer(index, false) : throw Error(type, field, item, $"string expected, got {L.TypeName(index)}");
    }

    // ---- decoding ----

    sealed class Decoder(KeraLua.Lua L, byte[] data)
    {
        /// <summary>
        /// The decoder works inside half-open ranges of one array, and each nested value gets a
        /// range within that of its parent. Each method that reads a value leaves just that value
        /// on the Lua stack; errors leave by exception.
        /// </summary>
        static LuaHostException Error(SType type, string problem) => new($"sproto.decode: {type.Name}: {problem}");

        static LuaHostException Error(SType type, Field field, string problem) => new($"sproto.decode: {type.Name}.{field.Name}: {problem}");

        /// <summary>
        /// Does no check of its own against the range in hand: callers first make sure that 4 bytes
        /// are left before its end.
        /// </summary>
        uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));

        /// <summary>Pushes the table of the struct in data[start..end); gives the offset after its last byte.</summary>
        public int Struct(int start, int end, SType type, int depth)
        {
            if (depth >= MaxDepth) throw Error(type, $"structs nested deeper than {MaxDepth}");
            if (!L.CheckStack(6)) throw Error(type, "structs nested too deep for the Lua stack");
            if (end - start < 2) throw Error(type, $"message truncated: no header at byte {start + 1}");
            int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(start));
            int slot = start + 2;
            // Two positions move on separately from here: slot through the header and at through
            // the data parts. They start out in step with what the encoder wrote, header first and
            // then the parts in slot order.
            int at = slot + 2 * count;
            if (at > end) throw Error(type, $"message truncated: the header of {count} slots does not fit");
            // The size hint comes after the check that the header fits, so a count the message
            // cannot hold does not lead to an allocation.
            L.CreateTable(0, count);
            int table = L.GetTop();
            long tag = -1;
            for (int i = 0; i < count; i++, slot += 2)
            {
                int v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(slot));
                if ((v & 1) != 0)
                {
                    // An odd slot just moves the tag on: 5 skips three tags. The slot after it
                    // then takes the next tag through the increment below.
                    tag += (v + 1) / 2;
                    continue;
                }
                tag++;
                // Tags above the limit are looked up as -1, which no field has, so they are
                // skipped like other tags the schema does not know.
                type.ByTag.TryGetValue(tag <= MaxFieldTag ? (int)tag : -1, out var field);
                if (v == 0)
                {
                    if (end - at < 4) throw Error(type, $"message truncated: no length of the data part of tag {tag} at byte {at + 1}");
                    uint length = U32(at);
                    at += 4;
                    // Comparing uint with int is done in long, so a length above int.MaxValue does
                    // not turn negative. After this check the casts to int are exact.
                    if (length > end - at) throw Error(type, $"message truncated: the data part of tag {tag} needs {length} bytes, {end - at} left");
                    // An unknown field is stepped over by its length without a look at its
                    // content, which lets a message from a newer schema be read.
                    if (field is not null)
                    {
                        // RawSet takes the key and then the value from the stack, so the name goes
                        // first and Data has to push exactly one value on top of it.
                        L.PushString(field.Name);
                        Data(type, field, at, at + (int)length, depth);
                        L.RawSet(table);
                    }
                    at += (int)length;
                }
                else if (field is not null)
                {
                    // Undoes the encoder's (value + 1) * 2: slot 2 gives 0 and slot 0xfffe gives
                    // 0x7ffe.
                    long value = v / 2 - 1;
                    if (field.Array || field.Kind is not (Kind.Integer or Kind.Boolean))
                        throw Error(type, field, "an inline value for a field that needs a data part");
                    L.PushString(field.Name);
                    if (field.Kind == Kind.Boolean) L.PushBoolean(value != 0);
                    else PushInteger(field, value);
                    L.RawSet(table);
                }
            }
            // The end of the last data part, which may lie before end. Decode derives the byte
            // count from it; nested calls ignore it and go on after the length they read, so
            // surplus bytes in a nested part are skipped.
            return at;
        }

        void PushInteger(Field field, long value)
        {
            // A field with a precision gives a float even for whole values: with scale 100, 1250
            // becomes 12.5 and 300 becomes 3.0. Other fields stay Lua integers.
            if (field.Decimal) L.PushNumber((double)value / field.Scale);
            else L.PushInteger(value);
        }

        /// <summary>Pushes the value of the field in the data part data[start..end).</summary>
        void Data(SType type, Field field, int start, int end, int depth)
        {
            int length = end - start;
            if (field.Array)
            {
                Array(type, field, start, end, depth);
                return;
            }
            switch (field.Kind)
            {
                case Kind.Integer:
                    // The 4-byte form is read as signed, so 0xffffffff comes back as -1. Either
                    // size is accepted for any value, whether or not the shorter form would have
                    // done.
                    if (length == 4) PushInteger(field, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(start)));
                    else if (length == 8) PushInteger(field, BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(start)));
                    else throw Error(type, field, $"an integer of {length} bytes (4 or 8 expected)");
                    return;
                case Kind.Double:
                    if (length != 8) throw Error(type, field, $"a double of {length} bytes (8 expected)");
                    L.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(start)));
                    return;
                case Kind.Boolean:
                    // Both boolean values fit in a slot and the encoder writes them there, so a
                    // data part for one is malformed.
                    throw Error(type, field, "a boolean in a data part");
                case Kind.String or Kind.Binary:
                    L.PushBuffer(data[start..end]);
                    return;
                default:
                    Struct(start, end, field.Type!, depth + 1);
                    return;
            }
        }

        void Array(SType type, Field field, int start, int end, int depth)
        {
            int length = end - start;
            switch (field.Kind)
            {
                case Kind.Integer or Kind.Double:
                    if (length == 0)
                    {
                        L.NewTable();
                        return;
                    }
                    // The first byte gives the item size for the whole array and is checked before
                    // it is used as a divisor; a size of 0 is turned down along with the others.
                    int size = data[start];
                    if (field.Kind == Kind.Integer ? size is not (4 or 8) : size != 8)
                        throw Error(type, field, $"array items of {size} bytes");
                    if ((length - 1) % size != 0) throw Error(type, field, $"array of {length - 1} bytes is not a whole number of {size}-byte items");
                    // A part of 13 bytes with size 4 holds (13 - 1) / 4 = 3 items. A part with
                    // nothing but the size byte gives an empty table.
                    int count = (length - 1) / size;
                    L.CreateTable(count, 0);
                    for (int i = 0; i < count; i++)
                    {
                        var item = data.AsSpan(start + 1 + i * size);
                        if (field.Kind == Kind.Double) L.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(item));
                        else PushInteger(field, size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(item) : BinaryPrimitives.ReadInt64LittleEndian(item));
                        L.RawSetInteger(-2, i + 1);
                    }
                    return;
                case Kind.Boolean:
                    L.CreateTable(length, 0);
                    for (int i = 0; i < length; i++)
                    {
                        // Any byte other than 0 is read as true, although the encoder writes 1.
                        L.PushBoolean(data[start + i] != 0);
                        L.RawSetInteger(-2, i + 1);
                    }
                    return;
            }
            L.NewTable();
            // An absolute index, because the items pushed above the table would shift a negative
            // one.
            int table = L.GetTop();
            long n = 0;
            // Each round takes at least the 4 bytes of a length, so the loop comes to an end even
            // with empty items.
            for (int at = start; at < end;)
            {
                if (end - at < 4) throw Error(type, field, $"array truncated: no length of item {n + 1}");
                uint itemLength = U32(at);
                at += 4;
                if (itemLength > end - at) throw Error(type, field, $"array truncated: item {n + 1} needs {itemLength} bytes, {end - at} left");
                int itemEnd = at + (int)itemLength;
                if (field.Kind is Kind.String or Kind.Binary)
                {
                    L.PushBuffer(data[at..itemEnd]);
                    L.RawSetInteger(table, ++n);
                }
                else
                {
                    Struct(at, itemEnd, field.Type!, depth + 1);
                    if (field.Key is null) L.RawSetInteger(table, ++n);
                    else
                    {
                        // With the struct on top, RawGet replaces the name by the key's value and
                        // PushCopy puts the struct above it, so RawSet stores key and struct and
                        // takes both off. Pop removes the struct left over. A later item with the
                        // same key replaces the earlier one.
                        L.PushString(field.Key.Name);
                        if (L.RawGet(-2) == LuaType.Nil) throw Error(type, field, $"map item without its key field '{field.Key.Name}'");
                        L.PushCopy(-2);
                        L.RawSet(table);
                        L.Pop(1);
                        // For a map, n is not an index; it just numbers the items in the
                        // truncation errors.
                        n++;
                    }
                }
                at = itemEnd;
            }
        }
    }

    // ---- 0-packing ----

    static byte[] PackBytes(byte[] source)
    {
        // Rounds up, so 10 bytes make 2 groups, and an empty input makes none and gives an empty
        // result.
        int groups = (source.Length + 7) / 8;
        var output = new Writer();
        Span<byte> group = stackalloc byte[8];
        // Bytes missing from a short last group count as zeros, so that group has at most 7
        // nonzero bytes and cannot start a raw run, though it can extend one.
        int NonZero(int g)
        {
            int n = 0;
            for (int i = g * 8; i < Math.Min(g * 8 + 8, source.Length); i++)
                if (source[i] != 0) n++;
            return n;
        }
        for (int g = 0; g < groups;)
        {
            if (NonZero(g) == 8)
            {
                // Taking groups with one or two zeros into the run avoids a tag byte for each. The
                // limit of 256 groups keeps the count within a byte, as it is stored less one: a
                // run of a single group has count 0.
                int first = g++;
                while (g < groups && g - first < 256 && NonZero(g) >= 6) g++;
                output.Byte(0xff);
                output.Byte((byte)(g - first - 1));
                var raw = output.Append((g - first) * 8);
                // The run may end with the short last group, so the copy can be shorter than raw;
                // clearing first leaves its padding zero.
                raw.Clear();
                source.AsSpan(first * 8, Math.Min(source.Length - first * 8, raw.Length)).CopyTo(raw);
                continue;
            }
            // The buffer is reused, and a short last group would otherwise keep bytes of the group
            // before it.
            group.Clear();
            source.AsSpan(g * 8, Math.Min(8, source.Length - g * 8)).CopyTo(group);
            int tag = 0;
            for (int i = 0; i < 8; i++)
                if (group[i] != 0) tag |= 1 << i;
            // This branch has at least one zero byte in the group, so the tag cannot be 0xff and
            // be taken for a run. 05 00 00 07 00 00 00 01 sets bits 0, 3 and 7 and is written as
            // 89 05 07 01.
            output.Byte((byte)tag);
            for (int i = 0; i < 8; i++)
                if (group[i] != 0) output.Byte(group[i]);
            g++;
        }
        return output.ToArray();
    }

    static byte[] UnpackBytes(byte[] source)
    {
        // Each tag yields whole groups, so the result is a multiple of 8 bytes long and may end in
        // zeros the message did not have. The packed form does not keep the length, and Decode
        // ignores bytes after the message.
        var output = new Writer();
        for (int at = 0; at < source.Length;)
        {
            int tag = source[at++];
            if (tag == 0xff)
            {
                if (at == source.Length) throw new LuaHostException($"sproto.unpack: packed data truncated: no count after the 0xff tag at byte {at}");
                // The count is stored less one: 0 means one group of 8 bytes and 255 means 256
                // groups, or 2048 bytes.
                int size = (source[at++] + 1) * 8;
                if (source.Length - at < size)
                    throw new LuaHostException($"sproto.unpack: packed data truncated: the 0xff run at byte {at - 1} needs {size} bytes, {source.Length - at} left");
                output.Bytes(source.AsSpan(at, size));
                at += size;
                continue;
            }
            // The span is filled completely before the next Append, which could move the buffer. A
            // tag of 0 takes no further input and gives eight zero bytes.
            var group = output.Append(8);
            for (int i = 0; i < 8; i++)
            {
                if ((tag & (1 << i)) == 0)
                {
                    group[i] = 0;
                    continue;
                }
                if (at == source.Length) throw new LuaHostException($"sproto.unpack: packed data truncated: the group tag 0x{tag:x2} needs more bytes than are left");
                group[i] = source[at++];
            }
        }
        return output.ToArray();
    }
}
