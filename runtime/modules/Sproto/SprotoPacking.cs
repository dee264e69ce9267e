/*
 * Shrinks messages by leaving out zero bytes, working in groups of 8. An ordinary group becomes a
 * tag byte, whose bit i says that byte i is non-zero, followed by the non-zero bytes; a tag of
 * 0xff starts a run of raw groups instead. PackBytes pads the last group with zeros, so
 * UnpackBytes gives back a multiple of 8 bytes, and 10 packed bytes return as 16.
 */
namespace Zarvik.Runtime;

// 0-packing of sproto messages and back.
public static partial class SprotoCoreModule
{
    static byte[] PackBytes(byte[] source)
    {
        int groups = (source.Length + 7) / 8;
        var output = new Writer();
        Span<byte> group = stackalloc byte[8];
        int NonZero(int g)
        {
            int n = 0;
            // A short last group counts only its real bytes, so it can never start a raw run,
            // though it can end one.
            for (int i = g * 8; i < Math.Min(g * 8 + 8, source.Length); i++)
                if (source[i] != 0) n++;
            return n;
        }
        for (int g = 0; g < groups;)
        {
            if (NonZero(g) == 8)
            {
                // A full group starts the run, and groups with at least 6 non-zero bytes extend
                // it, up to the 256 that one count byte can express as count less one.
                int first = g++;
                while (g < groups && g - first < 256 && NonZero(g) >= 6) g++;
                output.Byte(0xff);
                output.Byte((byte)(g - first - 1));
                var raw = output.Append((g - first) * 8);
                raw.Clear();
                source.AsSpan(first * 8, Math.Min(source.Length - first * 8, raw.Length)).CopyTo(raw);
                continue;
            }
            group.Clear();
            source.AsSpan(g * 8, Math.Min(8, source.Length - g * 8)).CopyTo(group);
            // Full groups were handled above, so this tag never becomes 0xff. The group 5 0 0 9 0
            // 0 0 0 gives tag 9, then 5 and 9.
            int tag = 0;
            for (int i = 0; i < 8; i++)
                if (group[i] != 0) tag |= 1 << i;
            output.Byte((byte)tag);
            for (int i = 0; i < 8; i++)
                if (group[i] != 0) output.Byte(group[i]);
            g++;
        }
        return output.ToArray();
    }

    static byte[] UnpackBytes(byte[] source)
    {
        var output = new Writer();
        for (int at = 0; at < source.Length;)
        {
            int tag = source[at++];
            if (tag == 0xff)
            {
                if (at == source.Length) throw new LuaHostException($"sproto.unpack: packed data truncated: no count after the 0xff tag at byte {at}");
                // The count byte is one less than the number of groups, so 0 means 8 raw bytes and
                // 255 means 2048.
                int size = (source[at++] + 1) * 8;
                if (source.Length - at < size)
                    throw new LuaHostException($"sproto.unpack: packed data truncated: the 0xff run at byte {at - 1} needs {size} bytes, {source.Length - at} left");
                output.Bytes(source.AsSpan(at, size));
                at += size;
                continue;
            }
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
