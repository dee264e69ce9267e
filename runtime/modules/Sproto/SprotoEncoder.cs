/*
 * Writes a Lua table as sproto wire bytes into a Writer, guided by the fields of its SType. Struct
 * walks the fields twice, first to size the slot header and then to fill it, while Field either
 * returns an inline slot value or appends a data part and returns 0. Array and Map write the
 * contents of repeated fields and come back to Struct for struct items, one depth further. Tables
 * are read with raw access, so no metamethod runs and both walks see the same values. Integer,
 * Double and Bytes check the Lua type before converting, and a mismatch is thrown as
 * LuaHostException.
 */
using KeraLua;

namespace Zarvik.Runtime;

// The encoder of sproto.core: a Lua table to the wire format of its type.
public static partial class SprotoCoreModule
{
    sealed class Encoder(KeraLua.Lua L)
    {
        /// <summary>
        /// Holds the tables on the path from the root to the struct being written, not all tables
        /// seen, so one table may appear twice side by side. An error skips the removal in Struct,
        /// so an instance that has thrown must not be used again.
        /// </summary>
        readonly HashSet<IntPtr> m_Open = new();

        static LuaHostException Error(SType type, Field field, long item, string problem) =>
            new($"sproto.encode: {type.Name}.{field.Name}{(item > 0 ? $"[{item}]" : "")}: {problem}");

        /// <summary>Writes the struct of <paramref name="type"/> for the table at the absolute <paramref name="table"/>.</summary>
        public void Struct(int table, SType type, Writer output, int depth)
        {
            if (depth >= MaxDepth) throw new LuaHostException($"sproto.encode: {type.Name}: structs nested deeper than {MaxDepth}");
            if (!L.CheckStack(6)) throw new LuaHostException($"sproto.encode: {type.Name}: structs nested too deep for the Lua stack");
            var self = L.ToPointer(table);
            if (!m_Open.Add(self)) throw new LuaHostException($"sproto.encode: {type.Name}: table contains itself (a cycle)");

            // First the slot count: a slot for each present field, one more before each gap in the tags.
            int slots = 0, last = -1;
            // Both loops rely on type.Fields being in ascending tag order, which the parser's Body
            // arranges; the gaps are worked out from neighbouring tags.
            foreach (var field in type.Fields)
            {
                L.PushString(field.Name);
                if (L.RawGet(table) != LuaType.Nil)
                {
                    // With tags 0 and 3 present, tag 0 takes one slot and tag 3 takes two, three
                    // in all. The conditions must match the second loop, or the reserved header
                    // would not fit.
                    slots += field.Tag - last > 1 ? 2 : 1;
                    last = field.Tag;
                }
                L.Pop(1);
            }
            output.U16(slots);
            int slot = output.Count;
            // The whole header is reserved before any data part is appended behind it; the slots
            // are then filled in by offset.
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
                int gap = field.Tag - last - 1;
                if (gap > 0)
                {
                    // The decoder adds (v + 1) / 2 for an odd slot. From tag 0 to tag 3 the gap is
                    // 2, the slot is 3, and the decoder skips 2 tags and then steps onto 3.
                    output.SetU16(slot, 2 * gap - 1);
                    slot += 2;
                }
                // GetTop gives an absolute index, which stays right while Field and the methods
                // under it push more values.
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
                // The byte length is known only after the items are written, so BeginLength and
                // EndLength have to enclose them.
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
                    // The largest inline value, 0x7ffe, gives the slot 65534, the last even number
                    // in 16 bits. Negative values would collide with 0 or need a sign, so they go
                    // to a data part.
                    if (value is >= 0 and <= 0x7ffe) return (int)(value + 1) * 2;
                    // The decoder reads these four bytes back as a signed Int32, so negative
                    // values survive. For a decimal field the range applies to the scaled value.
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
                    // These are the inline forms of 1 and 0, so a boolean field outside an array
                    // needs no data part.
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
                    Struct(index, field.Type!, output, depth + 1);
                    output.EndLength(start);
                    return 0;
            }
        }

        void Array(SType type, Field field, int table, Writer output, int depth)
        {
            // RawLen may give any border when the table has holes; a nil met below that length is
            // an error, not a skipped item.
            long length = L.RawLen(table);
            void Item(long i)
            {
                // The item stays on the stack for the caller, which reads it and pops it before
                // asking for the next.
                if (L.RawGetInteger(table, i) == LuaType.Nil) throw Error(type, field, i, "nil in an array (a hole)");
            }
            switch (field.Kind)
            {
                case Kind.Integer:
                    // An empty array writes no size byte, and the decoder reads the zero length as
                    // an empty table.
                    if (length == 0) return;
                    var values = new long[length];
                    bool wide = false;
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        long v = values[i - 1] = Integer(type, field, L.GetTop(), i);
                        // One size byte serves the whole array, so all values are collected before
                        // anything is written. A single 3000000000 among small numbers makes every
                        // item 8 bytes wide.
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
                    // The byte count is the item count, so unlike the number arrays there is no
                    // size byte.
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        if (L.Type(-1) != LuaType.Boolean) throw Error(type, field, i, $"boolean expected, got {L.TypeName(-1)}");
                        output.Byte(L.ToBoolean(-1) ? (byte)1 : (byte)0);
                        L.Pop(1);
                    }
                    return;
                case Kind.String or Kind.Binary:
                    for (long i = 1; i <= length; i++)
                    {
                        Item(i);
                        var bytes = Bytes(type, field, L.GetTop(), i);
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
            // Next needs the previous key on top of the stack: each round pops the value and
            // leaves the key. The order of the items is whatever Next gives.
            L.PushNil();
            while (L.Next(table))
            {
                int value = L.GetTop();
                if (L.Type(value) != LuaType.Table) throw Error(type, field, 0, $"map value (a table) expected, got {L.TypeName(value)}");
                L.PushString(field.Key!.Name);
                // The table's own keys are not written; the decoder rebuilds them from this field
                // of each value, so it has to be present.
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
            // Lua would also convert a string such as "10"; the type test refuses it.
            if (L.Type(index) != LuaType.Number) throw Error(type, field, item, $"number expected, got {L.TypeName(index)}");
            // A float with a whole value passes, so 2.0 becomes 2, while 1.5 gives null and
            // raises.
            if (!field.Decimal)
                return L.ToIntegerX(index) ?? throw Error(type, field, item, "number has no integer representation");
            // Lua integers are scaled in long arithmetic, since a double loses exactness above
            // 2^53.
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
            // Rounding takes out binary noise from the multiplication and settles halves: 0.125
            // with a Scale of 100 is 12.5 and becomes 13, and -0.125 becomes -13.
            double scaled = Math.Round(L.ToNumber(index) * field.Scale, MidpointRounding.AwayFromZero);
            // -2^63 is exact as a double; 2^63 is the first value too large.
            if (!(scaled >= -9223372036854775808.0 && scaled < 9223372036854775808.0))
                throw Error(type, field, item, "number out of range for its precision");
            // NaN does not get here: it fails both comparisons above, and the negation turns that
            // into the error.
            return (long)scaled;
        }

        double Double(SType type, Field field, int index, long item) =>
            L.Type(index) == LuaType.Number ? L.ToNumber(index) : throw Error(type, field, item, $"number expected, got {L.TypeName(index)}");

        /// <summary>
        /// The type test comes first because ToBuffer would turn a number into a string in place on
        /// the stack.
        /// </summary>
        byte[] Bytes(SType type, Field field, int index, long item) =>
            L.Type(index) == LuaType.String ? L.ToBuffer(index, false) : throw Error(type, field, item, $"string expected, got {L.TypeName(index)}");
    }
}
