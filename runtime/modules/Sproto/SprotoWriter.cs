/*
 * Collects output bytes in one array that doubles when full, so a long run of small writes copies
 * little. Append is the base of the writing methods: it makes room, advances the count and hands
 * out the new bytes. SetU16 and EndLength go back to bytes already appended, which lets a caller
 * reserve a header or a length before its value is known.
 */
using System.Buffers.Binary;

namespace Zarvik.Runtime;

// The growing byte buffer messages and packed data are written into.
public static partial class SprotoCoreModule
{
    /// <summary>A growable little-endian byte buffer.</summary>
    sealed class Writer
    {
        byte[] m_Data = new byte[128];
        int m_Count;

        public int Count => m_Count;

        public Span<byte> Append(int size)
        {
            if (m_Data.Length - m_Count < size)
            {
                long grown = Math.Max((long)m_Data.Length * 2, (long)m_Count + size);
                // Doubling may pass the largest array size before the data does, so the size is
                // clamped first and the write fails when the bytes needed exceed it.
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
        public void U32(long v) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), (uint)v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);
        public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Append(bytes.Length));

        public void SetU16(int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(m_Data.AsSpan(at), (ushort)v);

        /// <summary>Reserves a 32-bit length; <see cref="EndLength"/> fills it in with the bytes written since.</summary>
        public int BeginLength()
        {
            U32(0);
            return m_Count;
        }

        public void EndLength(int start) => BinaryPrimitives.WriteUInt32LittleEndian(m_Data.AsSpan(start - 4), (uint)(m_Count - start));

        public byte[] ToArray() => m_Data.AsSpan(0, m_Count).ToArray();
    }
}
