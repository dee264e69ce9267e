using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>AES-256-GCM under keys derived from the 16-character bundle key with HKDF-SHA256: one key
/// encrypts, another makes the nonce as an HMAC of the plaintext, so equal inputs give equal files and
/// different contents never share a nonce.</summary>
internal sealed class BundleCipher
{
    public const int NonceSize = 12;
    public const int TagSize = 16;

    static readonly byte[] s_EncryptionInfo = "bundle encryption v1"u8.ToArray();
    static readonly byte[] s_NonceInfo = "bundle nonce v1"u8.ToArray();

    readonly byte[] m_EncryptionKey;
    readonly byte[] m_NonceKey;

    /// <summary>Fails with ArgumentException unless the key has exactly 16 characters.</summary>
    public BundleCipher(string key)
    {
        var secret = Encoding.UTF8.GetBytes(BundleKey.Check(key, nameof(key)));
        m_EncryptionKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt: [], info: s_EncryptionInfo);
        m_NonceKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt: [], info: s_NonceInfo);
    }

    /// <summary>Writes nonce, ciphertext and tag of <paramref name="plaintext"/> into <paramref name="destination"/>
    /// (exactly NonceSize + plaintext length + TagSize bytes), authenticating <paramref name="header"/> too.</summary>
    public void Seal(ReadOnlySpan<byte> header, ReadOnlySpan<byte> plaintext, Span<byte> destination)
    {
        var nonce = destination[..NonceSize];
        HMACSHA256.HashData(m_NonceKey, plaintext)[..NonceSize].CopyTo(nonce);
        using var aes = new AesGcm(m_EncryptionKey, TagSize);
        aes.Encrypt(nonce, plaintext, destination.Slice(NonceSize, plaintext.Length), destination[(NonceSize + plaintext.Length)..], header);
    }

    /// <summary>The plaintext of nonce + ciphertext + tag; fails with AuthenticationTagMismatchException
    /// for another key or any changed byte of the sealed data or the header.</summary>
    public byte[] Open(ReadOnlySpan<byte> header, ReadOnlySpan<byte> sealedData)
    {
        var length = sealedData.Length - NonceSize - TagSize;
        var plaintext = new byte[length];
        using var aes = new AesGcm(m_EncryptionKey, TagSize);
        aes.Decrypt(sealedData[..NonceSize], sealedData.Slice(NonceSize, length), sealedData[(NonceSize + length)..], plaintext, header);
        return plaintext;
    }
}
