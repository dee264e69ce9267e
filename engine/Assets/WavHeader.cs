/*
 * Reads the channel count, rates, sample width and sound length of a WAVE file without decoding
 * samples. Parse checks the signature through Looks, then walks the chunks in file order and
 * returns at the first data chunk. Seconds derives the duration from that result.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>The facts of a RIFF WAVE file's "fmt " and "data" chunks.</summary>
internal readonly record struct WavHeader(int Channels, int SampleRate, int BitsPerSample, long DataLength, int ByteRate)
{
    /// <summary>
    /// 176400 bytes at 88200 bytes per second give 2 seconds; a default header, whose ByteRate is
    /// 0, gives 0 instead of dividing by zero.
    /// </summary>
    public float Seconds => ByteRate > 0 ? (float)((double)DataLength / ByteRate) : 0f;

    public static bool Looks(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Fails with InvalidDataException when the chunks are missing or inconsistent.</summary>
    public static WavHeader Parse(ReadOnlySpan<byte> b)
    {
        if (!Looks(b)) throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0, byteRate = 0;
        bool haveFormat = false;
        // Kept as long because a chunk size can reach 4294967295, which would overflow an int; the
        // loop condition keeps the int casts below in range.
        long at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[((int)at + 4)..]);
            int body = (int)at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("the WAVE format chunk is cut short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 8)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                if (channels == 0 || rate <= 0 || byteRate <= 0) throw new InvalidDataException("the WAVE format chunk has no channels or rate");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the WAVE data chunk comes before its format");
                // Streamed writers leave the size open; the rest of the file is the data then.
                long length = Math.Min(size, b.Length - body);
                return new WavHeader(channels, rate, bits, length, byteRate);
            }
            // Chunks start at even offsets and the size leaves out the pad byte: a body at 20 with
            // size 5 continues at 26.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "the WAVE file has no data chunk" : "the WAVE file has no format chunk");
    }
}
