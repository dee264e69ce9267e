using System.IO.Compression;

namespace Zarvik.Runtime;

/// <summary>Deflate decompression for data that may or may not carry a zlib wrapper.</summary>
public static class Zlib
{
    /// <summary>Inflates <paramref name="data"/>: when its first two bytes add up to 121, 276 or 338 (the zlib
    /// headers 78 01, 78 9C, 78 DA) the header and the 4-byte trailer are cut off unverified, then the rest is
    /// inflated as raw deflate. Fails with ArgumentNullException for null and InvalidDataException for data
    /// shorter than two bytes, shorter than a header and trailer, or not deflate.</summary>
    public static byte[] MicrosoftDecompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 2) throw new InvalidDataException($"deflate data of {data.Length} bytes: at least 2 are needed");
        int start = 0, length = data.Length;
        if ((data[0] + data[1]) is 121 or 276 or 338)
        {
            if (data.Length < 6) throw new InvalidDataException($"zlib data of {data.Length} bytes is shorter than its header and trailer");
            start = 2;
            length -= 6;
        }
        using var input = new MemoryStream(data, start, length, writable: false);
        using var inflater = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflater.CopyTo(output);
        return output.ToArray();
    }
}
