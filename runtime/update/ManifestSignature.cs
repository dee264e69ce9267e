using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Which remote update manifests the shell believes: only one whose detached signature (<see cref="UpdateManifestSignature"/>)
/// is good under the public key in force: the one the host set, else the build's UpdatePublicKey setting. Without
/// either, no remote manifest is believed.
/// </summary>
public static class ManifestSignature
{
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
            return UpdateManifestSignature.ReadPublicKey(text);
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
        s_HostKey = text is null ? null : UpdateManifestSignature.ReadPublicKey(text);
        s_HostSet = true;
    }

    /// <summary>Puts the build's key back in force.</summary>
    public static void UseBuildKey()
    {
        s_HostSet = false;
        s_HostKey = null;
    }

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
        if (UpdateManifestSignature.Verify(publicKey, manifest, signature)) return true;
        Log.Warning("[Updater] the remote manifest's signature does not match it under the update public key");
        return false;
    }
}
