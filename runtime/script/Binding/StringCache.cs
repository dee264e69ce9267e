using System.Text;

namespace Zarvik.Runtime;

/// <summary>
/// Host strings of the Lua strings scripts pass most often, so that passing the same text again
/// allocates nothing. Keyed by the Lua string's address and checked against its bytes, since an
/// address is reused once Lua collects the string.
/// </summary>
internal sealed unsafe class StringCache
{
    const int Slots = 512;
    const int Longest = 128;

    readonly IntPtr[] m_Keys = new IntPtr[Slots];
    readonly byte[]?[] m_Bytes = new byte[]?[Slots];
    readonly string?[] m_Strings = new string?[Slots];

    public string Get(byte* p, int length)
    {
        if (length == 0) return "";
        var bytes = new ReadOnlySpan<byte>(p, length);
        if (length > Longest) return Encoding.UTF8.GetString(bytes);
        int slot = (int)(((nuint)p >> 4) % Slots);
        if (m_Keys[slot] == (IntPtr)p && m_Bytes[slot] is { } known && bytes.SequenceEqual(known)) return m_Strings[slot]!;
        var s = Encoding.UTF8.GetString(bytes);
        m_Keys[slot] = (IntPtr)p;
        m_Bytes[slot] = bytes.ToArray();
        m_Strings[slot] = s;
        return s;
    }
}
