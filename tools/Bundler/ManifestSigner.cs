using System.Security.Cryptography;
using Engine;

namespace Zarvik.Bundler;

/// <summary>Signs update manifests in the form the shell checks (<see cref="UpdateManifestSignature"/>) and makes the key
/// pairs to sign them with: a private key as a "PRIVATE KEY" PEM (PKCS#8), its public key as a "PUBLIC KEY" PEM.</summary>
public static class ManifestSigner
{
    public const string PrivateKeyFile = "update-signing.key";
    public const string PublicKeyFile = "update-signing.pub";

    /// <summary>Reads a P-256 private key from a PEM file ("PRIVATE KEY" or "EC PRIVATE KEY"). Fails with
    /// BundlerException when the file cannot be read or holds no such key.</summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        string pem;
        try { pem = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot read the signing key {path}: {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            // A public key imports too, but cannot sign.
            key.ExportParameters(true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BundlerException($"{path} holds no ECDSA private key (PEM \"PRIVATE KEY\" or \"EC PRIVATE KEY\"): {e.Message}", e);
        }
        if (UpdateManifestSignature.IsP256(key)) return key;
        key.Dispose();
        throw new BundlerException($"the signing key {path} is not on the P-256 curve");
    }

    /// <summary>The detached signature of <paramref name="manifest"/>'s exact bytes.</summary>
    public static byte[] Sign(ECDsa key, byte[] manifest) => UpdateManifestSignature.Sign(key, manifest);

    /// <summary>Writes a new key pair into <paramref name="dir"/> (created when missing): the private key, readable by its
    /// owner only, and the public key. Fails with BundlerException when either file exists or cannot be written.</summary>
    public static (string PrivatePath, string PublicPath) MakeKeyPair(string dir)
    {
        var privatePath = Path.Combine(dir, PrivateKeyFile);
        var publicPath = Path.Combine(dir, PublicKeyFile);
        foreach (var existing in new[] { privatePath, publicPath }.Where(File.Exists))
            throw new BundlerException($"{existing} exists: a key pair is never overwritten (move it away first)");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(privatePath, options))
                file.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
            File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot write the key pair into {dir}: {e.Message}", e);
        }
        return (privatePath, publicPath);
    }
}
