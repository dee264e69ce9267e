/*
 * Builds a complete PNG in memory from raw pixels: the rows, each led by a filter byte, are packed
 * into one zlib stream, which becomes the single data chunk between header and end chunk. The
 * pixel array must hold width * 4 bytes for every row.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tests.Support;

/// <summary>Encodes RGBA pixels as a PNG, so image tests know every pixel they decode.</summary>
public static class TestPng
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var rows = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            rows.WriteByte(0); // no filter
            rows.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // The using statement ends on this line, and closing the stream writes the last packed
        // bytes and the zlib trailer, so packed is whole when it is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows.ToArray());

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        // The checksum covers type and data, while the length counts the data alone.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
