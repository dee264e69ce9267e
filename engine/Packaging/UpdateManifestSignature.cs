using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The detached signature of an update manifest: ECDSA on the P-256 curve over the SHA-256 of the manifest's exact
/// bytes, DER-encoded (what "openssl dgst -sha256 -sign KEY" writes), stored as the manifest's name + ".sig".
/// </summary>
public static class UpdateManifestSignature
{
    public const string Suffix = ".sig";
    public static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;
    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;
    const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>Whether <paramref name="key"/> lies on the P-256 curve, the only one signatures are made with.</summary>
    public static bool IsP256(ECDsa key) => key.ExportParameters(false).Curve.Oid.Value == P256;

    /// <summary>The signature of <paramref name="manifest"/>'s exact bytes. Fails with CryptographicException for a key that cannot sign.</summary>
    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> manifest) => key.SignData(manifest, Hash, Format);

    /// <summary>Whether <paramref name="signature"/> signs exactly <paramref name="manifest"/> under <paramref name="publicKey"/>
    /// (DER SubjectPublicKeyInfo). Fails with CryptographicException for a public key that cannot be read.</summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(publicKey, out _);
        return key.VerifyData(manifest, signature, Hash, Format);
    }

    /// <summary>The DER SubjectPublicKeyInfo of a P-256 public key given as a "PUBLIC KEY" PEM or its base64 body.
    /// Fails with FormatException for any other text or key.</summary>
    public static byte[] ReadPublicKey(string text)
    {
        using var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException)
        {
            throw new FormatException($"not an ECDSA public key: {e.Message}", e);
        }
        if (!IsP256(key)) throw new FormatException("the key is not on the P-256 curve");
        return key.ExportSubjectPublicKeyInfo();
    }
}
