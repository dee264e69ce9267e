/*
 * Models a schema as linked objects: a Schema finds types by full name and protocols by name or by
 * tag, and an SType holds its fields as a list and by tag. Names, tags and lines are fixed at
 * construction. The links between objects (Type, Key, Request, Response) start out null and are
 * filled in once the names they stand for can be looked up.
 */
namespace Zarvik.Runtime;

// The schema model of sproto.core: types with their fields, and protocols.
public static partial class SprotoCoreModule
{
    enum Kind { Integer, Boolean, String, Binary, Double, Struct }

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
        /// <summary>
        /// With the default Scale of 1 the field is a plain integer; integer(2) has Scale 100.
        /// </summary>
        public bool Decimal => Scale > 1;
    }

    sealed class SType(string name, int line)
    {
        public readonly string Name = name;
        public readonly int Line = line;
        public readonly List<Field> Fields = new();
        public readonly Dictionary<int, Field> ByTag = new();
    }

    sealed class Proto(string name, int tag, int line)
    {
        public readonly string Name = name;
        public readonly int Tag = tag;
        public readonly int Line = line;
        public string? RequestName, ResponseName;
        public SType? Request, Response;
    }

    sealed class Schema
    {
        public readonly Dictionary<string, SType> Types = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Proto> ProtosByName = new(StringComparer.Ordinal);
        public readonly Dictionary<long, Proto> ProtosByTag = new();
    }
}
