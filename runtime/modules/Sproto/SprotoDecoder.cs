/*
 * Turns sproto wire bytes into Lua values left on the Lua stack. Struct reads a 16-bit slot count,
 * the slots and then the data parts in slot order, and sets each field its type knows in a new
 * table. Data and Array read the data parts and call Struct again for nested structs, one depth
 * further. All of them work on offsets into one shared byte array, and a length is checked against
 * the end of its enclosing range before it is used. Problems are thrown as LuaHostException, which
 * leaves whatever was pushed so far on the stack.
 */
using System.Buffers.Binary;
using KeraLua;

namespace Zarvik.Runtime;

// The decoder of sproto.core: a message in the wire format to a Lua table.
public static partial class SprotoCoreModule
{
    sealed class Decoder(KeraLua.Lua L, byte[] data)
    {
        static LuaHostException Error(SType type, string problem) => new($"sproto.decode: {type.Name}: {problem}");

        static LuaHostException Error(SType type, Field field, string problem) => new($"sproto.decode: {type.Name}.{field.Name}: {problem}");

        uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));

        /// <summary>Pushes the table of the struct in data[start..end); gives the offset after its last byte.</summary>
        public int Struct(int start, int end, SType type, int depth)
        {
            if (depth >= MaxDepth) throw Error(type, $"structs nested deeper than {MaxDepth}");
            // Six slots cover the worst case of one level, a map item: struct table, field name,
            // map table, item, key and the copy of the item. A nested Struct asks for its own six.
            if (!L.CheckStack(6)) throw Error(type, "structs nested too deep for the Lua stack");
            if (end - start < 2) throw Error(type, $"message truncated: no header at byte {start + 1}");
            int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(start));
            int slot = start + 2;
            int at = slot + 2 * count;
            if (at > end) throw Error(type, $"message truncated: the header of {count} slots does not fit");
            // The count is only a size hint, and it has already been checked against the bytes
            // present.
            L.CreateTable(0, count);
            int table = L.GetTop();
            long tag = -1;
            for (int i = 0; i < count; i++, slot += 2)
            {
                int v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(slot));
                if ((v & 1) != 0)
                {
                    // An odd slot holds no value and skips (v + 1) / 2 tags. With tag at 0, a slot
                    // of 5 moves it to 3, and the next value slot then belongs to tag 4.
                    tag += (v + 1) / 2;
                    continue;
                }
                tag++;
                // Tags above MaxFieldTag are looked up as -1, which no parsed field has, so field
                // is null and the value is passed over.
                type.ByTag.TryGetValue(tag <= MaxFieldTag ? (int)tag : -1, out var field);
                if (v == 0)
                {
                    if (end - at < 4) throw Error(type, $"message truncated: no length of the data part of tag {tag} at byte {at + 1}");
                    uint length = U32(at);
                    at += 4;
                    // A uint compared with an int is widened to long, so a length above
                    // int.MaxValue is refused here and the casts below cannot overflow.
                    if (length > end - at) throw Error(type, $"message truncated: the data part of tag {tag} needs {length} bytes, {end - at} left");
                    if (field is not null)
                    {
                        L.PushString(field.Name);
                        Data(type, field, at, at + (int)length, depth);
                        L.RawSet(table);
                    }
                    // The offset moves on for unknown tags too; otherwise the data parts of later
                    // slots would be read from the wrong place.
                    at += (int)length;
                }
                else if (field is not null)
                {
                    // An inline slot is (value + 1) * 2, which keeps 0 free for data parts and odd
                    // numbers for skips: 2 gives 0, 12 gives 5.
                    long value = v / 2 - 1;
                    if (field.Array || field.Kind is not (Kind.Integer or Kind.Boolean))
                        throw Error(type, field, "an inline value for a field that needs a data part");
                    L.PushString(field.Name);
                    if (field.Kind == Kind.Boolean) L.PushBoolean(value != 0);
                    else PushInteger(field, value);
                    L.RawSet(table);
                }
            }
            // This lies before end when bytes follow the last data part. Nested calls ignore it,
            // since their extent comes from a length prefix.
            return at;
        }

        void PushInteger(Field field, long value)
        {
            // A decimal field travels as a scaled integer: 314 with a Scale of 100 becomes 3.14.
            // Other fields stay Lua integers.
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
                    // Both widths are read as signed, so a four-byte -1 stays -1 when widened to
                    // long.
                    if (length == 4) PushInteger(field, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(start)));
                    else if (length == 8) PushInteger(field, BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(start)));
                    else throw Error(type, field, $"an integer of {length} bytes (4 or 8 expected)");
                    return;
                case Kind.Double:
                    if (length != 8) throw Error(type, field, $"a double of {length} bytes (8 expected)");
                    L.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(start)));
                    return;
                case Kind.Boolean:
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
                    // An empty array has no item-size byte, so data[start] would lie outside this
                    // data part.
                    if (length == 0)
                    {
                        L.NewTable();
                        return;
                    }
                    int size = data[start];
                    // Refusing other sizes also keeps zero away from the remainder and the
                    // division below.
                    if (field.Kind == Kind.Integer ? size is not (4 or 8) : size != 8)
                        throw Error(type, field, $"array items of {size} bytes");
                    if ((length - 1) % size != 0) throw Error(type, field, $"array of {length - 1} bytes is not a whole number of {size}-byte items");
                    // The size byte is not an item: a length of 9 with size 4 gives 2 items.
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
                    // Booleans take one byte each with no size byte in front, so the length is the
                    // item count.
                    L.CreateTable(length, 0);
                    for (int i = 0; i < length; i++)
                    {
                        L.PushBoolean(data[start + i] != 0);
                        L.RawSetInteger(-2, i + 1);
                    }
                    return;
            }
            // The remaining kinds vary in size, so a four-byte length precedes each item.
            L.NewTable();
            int table = L.GetTop();
            long n = 0;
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
                        L.PushString(field.Key.Name);
                        // RawGet replaces the name with the key's value, leaving item and key on
                        // the stack.
                        if (L.RawGet(-2) == LuaType.Nil) throw Error(type, field, $"map item without its key field '{field.Key.Name}'");
                        // The stack is now item, key, item. RawSet takes the upper two and Pop
                        // removes the first; a later item with the same key replaces the earlier
                        // one.
                        L.PushCopy(-2);
                        L.RawSet(table);
                        L.Pop(1);
                        n++;
                    }
                }
                at = itemEnd;
            }
        }
    }
}
