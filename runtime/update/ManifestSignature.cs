using System.Security.Cryptography;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// The detached signature of an update manifest: ECDSA on the P-256 curve over the SHA-256 of the manifest's exact
/// bytes, DER-encoded (what "openssl dgst -sha256 -sign KEY" writes), served as the manifest's name + ".sig".
/// A remote manifest is believed only when it carries a good signature under the public key in force: the one the
/// host set, else the build's UpdatePublicKey setting. Without either, no remote manifest is believed.
/// </summary>
public static class ManifestSignature
{
    public const string Suffix = ".sig";
    public static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;
    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;
    const string P256 = "1.2.840.10045.3.1.7";

    static bool s_HostSet;
    static byte[]? s_HostKey;

    /// <summary>The public key in force as DER SubjectPublicKeyInfo, or null when there is none: the host set none, or
    /// left it to the build, which gave none (or a setting that cannot be read, which is logged).</summary>
    public static byte[]? PublicKey => s_HostSet ? s_HostKey : BuildKey.Value;

    static readonly Lazy<byte[]?> BuildKey = new(() =>
    {
        var text = ShellSettings.UpdatePublicKey;
        if (text.Length == 0) return null;
        try
        {
            return ReadPublicKey(text);
        }
        catch (FormatException e)
        {
            Log.Error($"[Updater] the build's UpdatePublicKey setting is not usable: {e.Message}");
            return null;
        }
    });

    /// <summary>Puts <paramref name="text"/> (a "PUBLIC KEY" PEM, or its base64 body) in force instead of the build's key;
    /// null puts no key in force, so that no remote manifest is believed. Fails with FormatException for anything but
    /// a P-256 public key, and then leaves the key in force as it was.</summary>
    public static void SetPublicKey(string? text)
    {
        s_HostKey = text is null ? null : ReadPublicKey(text);
        s_HostSet = true;
    }

    /// <summary>Puts the build's key back in force.</summary>
    public static void UseBuildKey()
    {
        s_HostSet = false;
        s_HostKey = null;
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

    /// <summary>Whether <paramref name="key"/> lies on the P-256 curve, the only one signatures are made with.</summary>
    public static bool IsP256(ECDsa key) => key.ExportParameters(false).Curve.Oid.Value == P256;

    /// <summary>Whether <paramref name="signature"/> signs exactly <paramref name="manifest"/> under the key in force;
    /// false (and a warning naming the cause) when there is no key, no signature or the signature does not match.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature)
    {
        var publicKey = PublicKey;
        if (publicKey is null)
        {
            Log.Warning("[Updater] no update public key: the shell was built without the UpdatePublicKey setting, so it believes no remote manifest");
            return false;
        }
        if (signature.IsEmpty)
        {
            Log.Warning("[Updater] the remote manifest has no signature");
            return false;
        }
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(publicKey, out _);
        if (key.VerifyData(manifest, signature, Hash, Format)) return true;
        Log.Warning("[Updater] the remote manifest's signature does not match it under the update public key");
        return false;
    }
}
