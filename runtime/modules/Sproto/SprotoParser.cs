/*
 * Builds a Schema from sproto schema text in three steps that Run takes in order. Tokenize splits
 * the whole text into tokens; recursive descent over them then records types, fields and
 * protocols, with references kept as names; Resolve finally replaces the names by types. Because
 * linking comes last, a type may be used before it is defined. The methods share the token list,
 * the position m_Next and the growing schema, and the first problem ends the parse with an
 * exception naming its line.
 */
using System.Globalization;

namespace Zarvik.Runtime;

// The parser of sproto schema text (the language is described on SprotoCoreModule).
public static partial class SprotoCoreModule
{
    sealed class Parser(string text)
    {
        enum TokenKind { Name, Number, Symbol, End }

        readonly record struct Token(TokenKind Kind, string Text, int Line);

        /// <summary>
        /// These names must match the cases of the switch in FieldDefinition; TypeDefinition uses
        /// them to refuse a type that no field could refer to by its simple name.
        /// </summary>
        static readonly HashSet<string> s_Builtins = ["integer", "boolean", "string", "binary", "double"];

        readonly List<Token> m_Tokens = new();
        readonly Schema m_Schema = new();
        /// <summary>
        /// Index of the next token. It never passes the End token, because each caller of Take
        /// throws when it receives End.
        /// </summary>
        int m_Next;
        int m_Depth;

        static LuaHostException Error(int line, string problem) => new($"sproto.parse: line {line}: {problem}");

        /// <summary>
        /// Call it once per Parser: the tokens, the position and the schema are not reset.
        /// </summary>
        public Schema Run()
        {
            Tokenize();
            while (Peek.Kind != TokenKind.End)
            {
                if (IsSymbol(Peek, '.')) TypeDefinition(null);
                else if (Peek.Kind == TokenKind.Name) ProtocolDefinition();
                else throw Error(Peek.Line, $"a type (.Name {{ ... }}) or a protocol (name tag {{ ... }}) expected, got {Show(Peek)}");
            }
            Resolve();
            return m_Schema;
        }

        void Tokenize()
        {
            int line = 1;
            for (int i = 0; i < text.Length;)
            {
                char c = text[i];
                if (c == '\n') { line++; i++; }
                else if (char.IsWhiteSpace(c)) i++;
                else if (c == '#') { while (i < text.Length && text[i] != '\n') i++; }
                else if (char.IsAsciiLetter(c) || c == '_')
                {
                    // A dot joins a name only when a letter or underscore follows. So a.b is one
                    // token, while .a is a symbol and a name.
                    int start = i;
                    while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_'
                        || (text[i] == '.' && i + 1 < text.Length && (char.IsAsciiLetter(text[i + 1]) || text[i + 1] == '_')))) i++;
                    m_Tokens.Add(new Token(TokenKind.Name, text[start..i], line));
                }
                else if (char.IsAsciiDigit(c))
                {
                    // A number ends at the first non-digit, so 1abc becomes the number 1 and the
                    // name abc.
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
            // The closing token lets Peek work at the end of the text and gives errors there a
            // line.
            m_Tokens.Add(new Token(TokenKind.End, "", line));
        }

        Token Peek => m_Tokens[m_Next];

        Token Take() => m_Tokens[m_Next++];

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
            if (simple && t.Text.Contains('.')) throw Error(t.Line, $"{what} '{t.Text}' must not contain '.'");
            return t;
        }

        /// <summary>
        /// The result is cast to int, so max must not exceed int.MaxValue. Digits too many for a
        /// long fail the parse and raise the same range error.
        /// </summary>
        int Number(string what, long max)
        {
            var t = Take();
            if (t.Kind != TokenKind.Number) throw Error(t.Line, $"{what} expected, got {Show(t)}");
            if (!long.TryParse(t.Text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n > max)
                throw Error(t.Line, $"{what} {t.Text} out of range (0 to {max})");
            return (int)n;
        }

        /// <summary>
        /// A null outer means the top level. A type b inside a is stored under the full name a.b,
        /// which is what Lookup searches for.
        /// </summary>
        void TypeDefinition(string? outer)
        {
            Expect('.');
            var name = Name("type name", simple: true);
            if (s_Builtins.Contains(name.Text)) throw Error(name.Line, $"'{name.Text}' is a built-in type");
            Body(outer is null ? name.Text : $"{outer}.{name.Text}", name.Line);
        }

        /// <summary>
        /// Also parses the inline bodies of protocols, named like foo.request. They share one name
        /// space with nested types, so a type request inside a type foo would clash with it.
        /// </summary>
        SType Body(string fullName, int line)
        {
            // Nested types recurse here: a bound keeps a hostile schema from overflowing the stack.
            if (++m_Depth > MaxDepth) throw Error(line, $"types nested deeper than {MaxDepth}");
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
            // The encoder works out tag gaps from this order. Tags within a type are unique, so
            // the unstable sort cannot matter.
            type.Fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
            // Only a finished body counts down; an error ends the whole parse, so the depth is not
            // needed after one.
            m_Depth--;
            return type;
        }

        void FieldDefinition(SType type)
        {
            var name = Name("field name", simple: true);
            int tag = Number($"tag of field '{name.Text}'", MaxFieldTag);
            Expect(':');
            // Accept takes the '*' from the token list, so this has to run after the ':' and
            // before the type name is read.
            var field = new Field(name.Text, tag, name.Line) { Array = Accept('*') };
            var typeName = Name($"type of field '{name.Text}'", simple: false);
            field.TypeName = typeName.Text;
            // Any other name is taken as a struct type here; whether it exists is checked in
            // Resolve.
            field.Kind = typeName.Text switch
            {
                "integer" => Kind.Integer,
                "boolean" => Kind.Boolean,
                "string" => Kind.String,
                "binary" => Kind.Binary,
                "double" => Kind.Double,
                _ => Kind.Struct,
            };
            // The parentheses hold a number of decimals for an integer, or the key field's name
            // for an array of structs, which makes it a map. Other combinations raise, as does the
            // end of the schema.
            if (Accept('('))
            {
                var argument = Take();
                if (field.Kind == Kind.Integer && argument.Kind == TokenKind.Number)
                {
                    if (!int.TryParse(argument.Text, CultureInfo.InvariantCulture, out int digits) || digits is < 1 or > 18)
                        throw Error(argument.Line, $"precision of field '{name.Text}' must be 1 to 18 decimals");
                    // A precision of 2 gives a scale of 100, so 3.14 is sent as 314. The limit of
                    // 18 matters, since 10^19 does not fit in a long.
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
            foreach (var other in type.Fields)
            {
                if (other.Name == field.Name) throw Error(name.Line, $"field '{field.Name}' defined twice in '{type.Name}'");
                if (other.Tag == field.Tag) throw Error(name.Line, $"tag {tag} of field '{field.Name}' already used by '{other.Name}' in '{type.Name}'");
            }
            // Each field goes into both collections: the encoder walks Fields in tag order, and
            // the decoder finds a field through ByTag.
            type.Fields.Add(field);
            type.ByTag[tag] = field;
        }

        void ProtocolDefinition()
        {
            var name = Name("protocol name", simple: true);
            int tag = Number($"tag of protocol '{name.Text}'", int.MaxValue);
            // Names and tags must each be unique, since the schema is indexed by both.
            if (m_Schema.ProtosByName.TryGetValue(name.Text, out var sameName))
                throw Error(name.Line, $"protocol '{name.Text}' defined twice (first at line {sameName.Line})");
            if (m_Schema.ProtosByTag.TryGetValue(tag, out var sameTag))
                throw Error(name.Line, $"tag {tag} of protocol '{name.Text}' already used by '{sameTag.Name}'");
            var proto = new Proto(name.Text, tag, name.Line);
            m_Schema.ProtosByName[proto.Name] = proto;
            m_Schema.ProtosByTag[tag] = proto;
            Expect('{');
            // Separate flags are needed because the protocol itself does not show every repeat: a
            // response of nil leaves both Response and ResponseName null.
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
                    // An inline body sets the type directly and leaves the name null, so Resolve
                    // does not look it up.
                    var type = Body($"{proto.Name}.{word.Text}", word.Line);
                    if (isRequest) proto.Request = type; else proto.Response = type;
                }
                else
                {
                    var typeName = Name($"type of the {word.Text}", simple: false);
                    // Here nil means no response type. After request it is an ordinary type name
                    // and has to exist.
                    if (!isRequest && typeName.Text == "nil") continue;
                    if (isRequest) proto.RequestName = typeName.Text; else proto.ResponseName = typeName.Text;
                }
            }
        }

        /// <summary>Links type names to types, looked up from the innermost scope outwards.</summary>
        SType? Lookup(string scope, string name)
        {
            // From scope a.b the name c is tried as a.b.c, then a.c, then c, so the innermost
            // definition wins. An empty scope is the last try.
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
                    // The search starts at the type's own full name, so its nested types come
                    // before outer ones of the same name.
                    field.Type = Lookup(type.Name, field.TypeName!)
                        ?? throw Error(field.Line, $"unknown type '{field.TypeName}' of field '{field.Name}' in '{type.Name}'");
                    if (field.KeyName is null) continue;
                    // The key needs only what parsing stored in the field, so it does not matter
                    // whether the target type has been resolved yet.
                    field.Key = field.Type.Fields.Find(f => f.Name == field.KeyName)
                        ?? throw Error(field.Line, $"key '{field.KeyName}' of the map '{field.Name}' is not a field of '{field.Type.Name}'");
                    // The key's value becomes a Lua table key in the decoder, so it must be a
                    // single integer, string or binary value.
                    if (field.Key.Array || field.Key.Kind is not (Kind.Integer or Kind.String or Kind.Binary))
                        throw Error(field.Line, $"key '{field.KeyName}' of the map '{field.Name}' must be an integer, string or binary field");
                }
            }
            // Protocol types are looked up from the empty scope, so a nested type has to be given
            // by its full name.
            foreach (var proto in m_Schema.ProtosByName.Values)
            {
                if (proto.RequestName is not null)
                    proto.Request = Lookup("", proto.RequestName) ?? throw Error(proto.Line, $"unknown request type '{proto.RequestName}' of protocol '{proto.Name}'");
                if (proto.ResponseName is not null)
                    proto.Response = Lookup("", proto.ResponseName) ?? throw Error(proto.Line, $"unknown response type '{proto.ResponseName}' of protocol '{proto.Name}'");
            }
        }
    }
}
