/*
 * Collects bytes in one array that grows on demand, with a count marking the part in use. The
 * adding methods make room through Grow before they write, and ToArray hands out a copy, so the
 * buffer can be cleared and refilled without changing earlier results.
 */
namespace Zarvik.Runtime;

// The byte buffer JSON text is written into.
public static partial class RapidJsonModule
{
    /// <summary>A growable byte array.</summary>
    sealed class Bytes
    {
        byte[] m_Data = new byte[256];
        int m_Count;

        public int Count => m_Count;

        public void Add(byte b)
        {
            if (m_Count == m_Data.Length) Grow(1);
            m_Data[m_Count++] = b;
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            if (m_Data.Length - m_Count < bytes.Length) Grow(bytes.Length);
            bytes.CopyTo(m_Data.AsSpan(m_Count));
            m_Count += bytes.Length;
        }

        /// <summary>
        /// Narrows each char to one byte, so the text must be pure ASCII for the output to match
        /// it.
        /// </summary>
        public void AddAscii(string text)
        {
            if (m_Data.Length - m_Count < text.Length) Grow(text.Length);
            foreach (char c in text) m_Data[m_Count++] = (byte)c;
        }

        public void Clear() => m_Count = 0;

        public byte[] ToArray() => m_Data.AsSpan(0, m_Count).ToArray();

        void Grow(int more)
        {
            // At least doubles, so many small appends stay cheap, and takes the exact need when
            // that is larger: 200 used of 256 plus 1000 more gives 1200, not 512. The sums are in
            // long so they can't overflow before the limit check.
            long size = Math.Max((long)m_Data.Length * 2, (long)m_Count + more);
            if (size > Array.MaxLength)
            {
                if ((long)m_Count + more > Array.MaxLength) throw new LuaHostException("rapidjson: text too large");
                size = Array.MaxLength;
            }
            Array.Resize(ref m_Data, (int)size);
        }
    }
}
