/*
 * Holds a bundle's table of assets and their bytes in one array. Serialize writes the row count,
 * the rows sorted by name, then the data in the same order. Parse reads that layout back, checking
 * each row before an instance exists, so TryGet and Bytes can work from the table without further
 * checks. Offsets in the rows count from the end of the table, not from the start of the array.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>The decrypted content of a bundle file: the asset table, then the assets' bytes
/// (layout in FORMAT.md). Entries are sorted by name, so equal contents give equal bytes.</summary>
internal sealed class BundlePayload
{
    /// <summary>
    /// Throws on malformed bytes instead of putting in replacement characters; Parse relies on that
    /// to reject a bad name.
    /// </summary>
    static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly byte[] m_Bytes;
    readonly int m_DataStart;
    readonly Dictionary<string, BundleEntry> m_Entries;

    BundlePayload(byte[] bytes, int dataStart, Dictionary<string, BundleEntry> entries)
    {
        m_Bytes = bytes;
        m_DataStart = dataStart;
        m_Entries = entries;
    }

    public IEnumerable<BundleEntry> Entries => m_Entries.Values;

    /// <summary>
    /// The lookup is ordinal, so the caller passes the name in its stored spelling.
    /// </summary>
    public bool TryGet(string normalizedName, out BundleEntry entry) => m_Entries.TryGetValue(normalizedName, out entry);

    /// <summary>
    /// A view into the shared array, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(BundleEntry e) => m_Bytes.AsSpan(m_DataStart + e.Offset, e.Length);

    /// <summary>Lays out assets (already normalized, unique names) as payload bytes.</summary>
    public static byte[] Serialize(IEnumerable<(string name, AssetKind kind, byte[] bytes)> assets)
    {
        // Ordinal order does not depend on the machine's culture, which keeps the output the same
        // everywhere.
        var sorted = assets.OrderBy(a => a.name, StringComparer.Ordinal).ToList();
        var names = sorted.Select(a => Encoding.UTF8.GetBytes(a.name)).ToList();
        // A row is a 2-byte name length, the name, a kind byte, a 4-byte offset and a 4-byte
        // length; "a.png" takes 2 + 5 + 1 + 4 + 4 = 16 bytes. The sums are long so that the size
        // check below sees the true total.
        long tableSize = 4 + names.Sum(n => 2L + n.Length + 1 + 4 + 4);
        long total = tableSize + sorted.Sum(a => (long)a.bytes.Length);
        if (total > Array.MaxLength) throw new ArgumentException("the assets do not fit in one bundle (2 GiB at most)");

        var buffer = new byte[total];
        var span = buffer.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)sorted.Count);
        // Here at is the write position in the table, while offset is relative to the data: assets
        // of 10 and 5 bytes get offsets 0 and 10.
        int at = 4, offset = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            // The length field has two bytes, so a name is limited to 65535 UTF-8 bytes, not
            // characters.
            if (names[i].Length > ushort.MaxValue) throw new ArgumentException($"asset name too long: {sorted[i].name}");
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)names[i].Length);
            names[i].CopyTo(span[(at + 2)..]);
            at += 2 + names[i].Length;
            span[at++] = (byte)sorted[i].kind;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)offset);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], (uint)sorted[i].bytes.Length);
            at += 8;
            offset += sorted[i].bytes.Length;
        }
        // The table is full, so at equals tableSize; writing in the same sorted order makes the
        // offsets above come true.
        foreach (var a in sorted)
        {
            a.bytes.CopyTo(span[at..]);
            at += a.bytes.Length;
        }
        return buffer;
    }

    /// <summary>Reads payload bytes; fails with BundleFormatException when the table is malformed.</summary>
    public static BundlePayload Parse(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 4) throw new BundleFormatException("the asset table is missing");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span);
        // The smallest row, with a one-byte name, is 12 bytes, so a 28-byte payload can hold two
        // at most. Checking this first keeps a false count from sizing the list.
        if (count > (span.Length - 4) / 12) throw new BundleFormatException("the asset table is longer than the bundle");
        var rows = new List<(string name, AssetKind kind, uint offset, uint length)>((int)count);
        int at = 4;
        for (uint i = 0; i < count; i++)
        {
            if (at + 2 > span.Length) throw new BundleFormatException("the asset table is cut short");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
            // The 9 bytes after the name are kind, offset and length.
            if (nameLength == 0 || at + 2 + nameLength + 9 > span.Length) throw new BundleFormatException("the asset table is cut short");
            string name;
            try { name = s_StrictUtf8.GetString(span.Slice(at + 2, nameLength)); }
            catch (DecoderFallbackException) { throw new BundleFormatException("an asset name is not UTF-8"); }
            at += 2 + nameLength;
            var kind = (AssetKind)span[at];
            if (!Enum.IsDefined(kind)) throw new BundleFormatException($"asset \"{name}\" has an unknown kind {(byte)kind}");
            rows.Add((name, kind, BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 1)..]), BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 5)..])));
            at += 9;
        }
        // After the last row, at is where the data starts, so offsets can only be checked from
        // here on.
        long dataLength = span.Length - at;
        var entries = new Dictionary<string, BundleEntry>(rows.Count, StringComparer.Ordinal);
        foreach (var (name, kind, offset, length) in rows)
        {
            // Adding as long keeps two large uint values from wrapping; passing also means both
            // fit the int casts below.
            if (offset + (long)length > dataLength) throw new BundleFormatException($"asset \"{name}\" lies outside the bundle");
            if (!entries.TryAdd(name, new BundleEntry(name, kind, (int)offset, (int)length)))
                throw new BundleFormatException($"asset \"{name}\" is listed twice");
        }
        return new BundlePayload(bytes, at, entries);
    }
}
