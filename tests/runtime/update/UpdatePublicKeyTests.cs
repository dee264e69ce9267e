/*
 * Checks which key texts ReadPublicKey accepts and how ManifestSignature holds the key in force.
 * Accepted texts must come back as the same SubjectPublicKeyInfo bytes, whatever their form, and
 * refused ones must throw FormatException. The last test compares the key built into the shell
 * settings with the key file in the checkout.
 */
using System.Security.Cryptography;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class UpdatePublicKeyTests
{
    /// <summary>
    /// Shared by the accepted rows and the assertions, which must speak of one and the same key.
    /// </summary>
    static readonly ECDsa P256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static TheoryData<string, bool> Texts => new()
    {
        { P256.ExportSubjectPublicKeyInfoPem(), true },
        { Convert.ToBase64String(P256.ExportSubjectPublicKeyInfo()), true },
        { "\n" + Convert.ToBase64String(P256.ExportSubjectPublicKeyInfo()) + "\n", true },
        { ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem(), false },
        { RSA.Create(2048).ExportSubjectPublicKeyInfoPem(), false },
        { "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n", false },
        { "not base64 at all", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Only_a_P256_public_key_as_PEM_or_its_base64_body_is_read(string text, bool good)
    {
        if (good) Assert.Equal(P256.ExportSubjectPublicKeyInfo(), UpdateManifestSignature.ReadPublicKey(text));
        else Assert.Throws<FormatException>(() => UpdateManifestSignature.ReadPublicKey(text));
    }

    [Fact]
    public void A_key_that_cannot_be_read_leaves_the_key_in_force()
    {
        try
        {
            ManifestSignature.SetPublicKey(P256.ExportSubjectPublicKeyInfoPem());
            Assert.Throws<FormatException>(() => ManifestSignature.SetPublicKey("junk"));
            // The failed call must throw before it replaces anything, so the first key is still
            // there.
            Assert.Equal(P256.ExportSubjectPublicKeyInfo(), ManifestSignature.PublicKey);
        }
        finally
        {
            // The key in force is static and would otherwise leak into later tests.
            ManifestSignature.UseBuildKey();
        }
    }

    [Fact]
    public void The_build_carries_the_checkouts_development_public_key_when_it_has_one()
    {
        var file = Path.Combine(ShellProgram.RepoRoot, "keys", "update-signing.pub");
        // Reading the file through ReadPublicKey brings PEM and bare base64 to one form before the
        // comparison. Without a file the expected key is empty.
        var expected = File.Exists(file) ? Convert.ToBase64String(UpdateManifestSignature.ReadPublicKey(File.ReadAllText(file))) : "";

        Assert.True(expected == ShellSettings.UpdatePublicKey, $"the tests were built with another UpdatePublicKey than {file} holds now: rebuild");
    }
}
