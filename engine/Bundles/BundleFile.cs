/*
 * Wraps payload bytes into a complete bundle file and unwraps them again. Seal writes a 16-byte
 * header and lets BundleCipher put nonce, ciphertext and tag behind it. Open checks the header
 * fields and the exact file size before it decrypts, then passes the plaintext to
 * BundlePayload.Parse. Read adds the disk access in front of Open and turns read errors into
 * BundleFormatException.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine;

/// <summary>The bundle file's outer layer: a clear header, then the payload sealed with AES-GCM (FORMAT.md).</summary>
internal static class BundleFile
{
    public const ushort Version = 1;
    public const int HeaderSize = 16;
    static ReadOnlySpan<byte> Magic => "ZVAB"u8;

    /// <summary>The whole file for <paramref name="payload"/>; fails with ArgumentException for a bad key.</summary>
    public static byte[] Seal(byte[] payload, string key)
    {
        var cipher = new BundleCipher(key);
        // A 100-byte payload gives 16 + 12 + 100 + 16 = 144 bytes.
        var file = new byte[HeaderSize + BundleCipher.NonceSize + payload.Length + BundleCipher.TagSize];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        // Open does not read these two bytes by themselves, but they belong to the authenticated
        // header, so a changed value makes decryption fail.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(8), (ulong)payload.Length);
        // The header must be complete by now, because the tag covers it as well as the payload.
        cipher.Seal(file.AsSpan(0, HeaderSize), payload, file.AsSpan(HeaderSize));
        return file;
    }

    /// <summary>The payload of a bundle file's bytes; fails with BundleFormatException naming the fault.</summary>
    public static BundlePayload Open(byte[] file, string key)
    {
        // The length test comes first, so the fixed-offset reads below stay inside the array.
        if (file.Length < HeaderSize || !file.AsSpan(0, 4).SequenceEqual(Magic))
            throw new BundleFormatException("not an asset bundle");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        if (version != Version) throw new BundleFormatException($"format version {version} is not supported (this build reads {Version})");
        var payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(8));
        // The same sum Seal uses for its buffer; the file must match it exactly, with neither
        // missing nor trailing bytes.
        var expected = (ulong)HeaderSize + BundleCipher.NonceSize + BundleCipher.TagSize + payloadLength;
        if ((ulong)file.Length < expected) throw new BundleFormatException($"truncated: {file.Length} of {expected} bytes");
        if ((ulong)file.Length > expected) throw new BundleFormatException($"{(ulong)file.Length - expected} bytes beyond its end");

        byte[] plaintext;
        try { plaintext = new BundleCipher(key).Open(file.AsSpan(0, HeaderSize), file.AsSpan(HeaderSize)); }
        catch (AuthenticationTagMismatchException)
        {
            throw new BundleFormatException("cannot be decrypted: another bundle key, or the file was changed");
        }
        return BundlePayload.Parse(plaintext);
    }

    /// <summary>Reads and opens a file; fails with BundleFormatException for a missing, unreadable or bad file.</summary>
    public static BundlePayload Read(string path, string? key, Action<float>? progress = null)
    {
        if (key is null) throw new BundleFormatException("no bundle key is set");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BundleFormatException("no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleFormatException($"cannot be read: {e.Message}", e);
        }
        // Half is reported once the bytes are in memory, 0.9 once they are decrypted and parsed.
        progress?.Invoke(0.5f);
        var payload = Open(bytes, key);
        progress?.Invoke(0.9f);
        return payload;
    }
}
