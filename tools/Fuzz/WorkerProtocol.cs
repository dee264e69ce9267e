using System.Buffers.Binary;
using System.Text;

namespace Zarvik.Fuzz;

/// <summary>What one input did to its target.</summary>
internal enum Outcome : byte { Accepted = 0, Rejected = 1, Crashed = 2 }

/// <summary>The frames between the harness and a worker process: the worker writes one ready byte once its
/// target is set up; then each input goes as a 32-bit length and its bytes, and each reply as an outcome
/// byte, a 32-bit length and a UTF-8 message.</summary>
internal static class WorkerProtocol
{
    public const byte Ready = 0x5a;

    public static void WriteFrame(Stream s, byte[] payload)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, payload.Length);
        s.Write(length);
        s.Write(payload);
        s.Flush();
    }

    /// <summary>The next frame, or null at the end of the stream.</summary>
    public static byte[]? ReadFrame(Stream s)
    {
        var length = new byte[4];
        if (!ReadExactly(s, length)) return null;
        var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(length)];
        return ReadExactly(s, payload) ? payload : null;
    }

    public static void WriteReply(Stream s, Outcome outcome, string message)
    {
        s.WriteByte((byte)outcome);
        WriteFrame(s, Encoding.UTF8.GetBytes(message));
    }

    /// <summary>The next reply, or null at the end of the stream (the worker died).</summary>
    public static (Outcome, string)? ReadReply(Stream s)
    {
        int outcome = s.ReadByte();
        if (outcome < 0) return null;
        var message = ReadFrame(s);
        return message is null ? null : ((Outcome)outcome, Encoding.UTF8.GetString(message));
    }

    static bool ReadExactly(Stream s, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
