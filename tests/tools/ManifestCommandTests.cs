/*
 * Drives the bundler's manifest and keygen commands in process, over a small folder written afresh
 * for each test. Run collects the exit status and both texts, and its key callback throws, so the
 * tests that expect success also show that no bundle key is asked for. The expected manifest is a
 * header of version code, version name and channel followed by Files, computed here from the
 * contents the constructor writes, so the two must change together. The signing tests make a key
 * pair with keygen first.
 */
using System.Security.Cryptography;
using System.Text;
using Tests.Support;
using Xunit;
using Zarvik.Bundler;
using Zarvik.Runtime;

namespace Tests.Tools;

public class ManifestCommandTests : IDisposable
{
    readonly TempFolder m_Root = new();
    readonly string m_Dir;

    public ManifestCommandTests()
    {
        m_Dir = Path.Combine(m_Root.Path, "files");
        Write("lua.assetbundle", "scripts");
        // In ordinal order Z (90) comes before a (97), so b/Z.bin is listed ahead of b/a/deep.txt;
        // a culture's order could swap them.
        Write("b/Z.bin", "upper case sorts first");
        Write("b/a/deep.txt", "nested twice");
        Write("a-b.txt", "");
        // Names with a leading dot, file or folder, stay out of the manifest, so neither of these
        // two has a line in Files.
        Write(".bundle-state.json", "[]");
        Write(".git/config", "hidden folder");
    }

    public void Dispose() => m_Root.Dispose();

    void Write(string relative, string text) => m_Root.Write(Path.Combine("files", relative), text);

    /// <summary>
    /// Gives a file's expected line: name, the first 16 of the MD5's 32 hex digits in lower case,
    /// the size in bytes and False. For "scripts" the size is 7.
    /// </summary>
    static string Line(string name, string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        return $"{name}|{Convert.ToHexString(MD5.HashData(bytes))[..16].ToLowerInvariant()}|{bytes.Length}|False\n";
    }

    static readonly string Files =
        Line("a-b.txt", "") + Line("b/Z.bin", "upper case sorts first") + Line("b/a/deep.txt", "nested twice") + Line("lua.assetbundle", "scripts");

    static (int Status, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = BundlerCommand.Run(args, output, errors, () => throw new InvalidOperationException("no key needed"));
        return (status, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The version name falls back to the version code and the channel to main, so --version-code 7
    /// alone gives 7|7|main.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version-code", "12", "--version-name", "1.0.12", "--channel", "beta" }, "12|1.0.12|beta\n")]
    [InlineData(new[] { "--version-code", "7" }, "7|7|main\n")]
    public void The_manifest_lists_every_visible_file_sorted_with_hash_and_size(string[] options, string header)
    {
        var (status, output, errors) = Run(["manifest", m_Dir, .. options]);

        Assert.Equal(0, status);
        Assert.Equal("", errors);
        Assert.Equal(header + Files, output);
    }

    [Fact]
    public void A_manifest_written_inside_the_folder_does_not_list_itself()
    {
        var target = Path.Combine(m_Dir, "manifest.bytes");
        // The target already exists inside the listed folder, so the command must leave it out for
        // the count to stay at four.
        File.WriteAllText(target, "an older manifest");

        var (status, output, _) = Run("manifest", m_Dir, "--version-code", "3", "--out", target);

        Assert.Equal(0, status);
        Assert.Contains("4 files", output);
        Assert.Equal("3|3|main\n" + Files, File.ReadAllText(target));
    }

    [Fact]
    public void Out_creates_missing_folders_outside_the_listed_one()
    {
        var target = Path.Combine(m_Root.Path, "out/remote/manifest.bytes");

        Assert.Equal(0, Run("manifest", m_Dir, "--version-code", "5", "--out", target).Status);

        Assert.Equal("5|5|main\n" + Files, File.ReadAllText(target));
    }

    /// <summary>
    /// The test puts m_Dir in place of DIR, as attributes hold only constants. A channel of a|b
    /// would add a field to the header, whose fields the bar separates, and 99999999999 does not
    /// fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData(new[] { "manifest", "/no/such/folder", "--version-code", "1" }, 1, "does not exist")]
    [InlineData(new[] { "manifest", "DIR" }, 2, "--version-code")]
    [InlineData(new[] { "manifest", "DIR", "--version-code", "1.5" }, 2, "--version-code")]
    [InlineData(new[] { "manifest", "DIR", "--version-code", "99999999999" }, 2, "--version-code")]
    [InlineData(new[] { "manifest", "DIR", "--version-code", "1", "--channel", "a|b" }, 2, "--channel")]
    [InlineData(new[] { "manifest", "--version-code", "1" }, 2, "usage: bundle manifest")]
    [InlineData(new[] { "manifest", "DIR", "--version-code", "1", "--sign-key", "key.pem" }, 2, "--sign-key needs --out")]
    public void Bad_command_lines_and_missing_folders_fail_with_a_message(string[] args, int expected, string message)
    {
        var (status, output, errors) = Run(args.Select(a => a == "DIR" ? m_Dir : a).ToArray());

        Assert.Equal(expected, status);
        Assert.Equal("", output);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_signed_manifest_gets_a_signature_of_its_exact_bytes_that_the_shell_accepts()
    {
        var keys = Path.Combine(m_Root.Path, "keys");
        Assert.Equal(0, Run("keygen", keys).Status);
        var target = Path.Combine(m_Dir, "manifest.bytes");
        File.WriteAllText(target + ".sig", "an older signature");

        var (status, output, errors) = Run("manifest", m_Dir, "--version-code", "3", "--out", target, "--sign-key", Path.Combine(keys, ManifestSigner.PrivateKeyFile));

        Assert.Equal(0, status);
        Assert.Equal("", errors);
        Assert.Contains("4 files", output); // neither the manifest nor its signature is listed
        var bytes = File.ReadAllBytes(target);
        Assert.Equal("3|3|main\n" + Files, Encoding.UTF8.GetString(bytes));
        try
        {
            // The public key is static state, so the finally block has to put the build's key back
            // for later tests.
            ManifestSignature.SetPublicKey(File.ReadAllText(Path.Combine(keys, ManifestSigner.PublicKeyFile)));
            Assert.True(ManifestSignature.Verify(bytes, File.ReadAllBytes(target + ".sig")));
            // The last byte is the newline, so this flips the lowest bit of the e in the last
            // False, making it d; one bit must be enough to fail.
            bytes[^2] ^= 1;
            Assert.False(ManifestSignature.Verify(bytes, File.ReadAllBytes(target + ".sig")));
        }
        finally
        {
            ManifestSignature.UseBuildKey();
        }
    }

    [Fact]
    public void Without_a_signing_key_no_signature_is_written_and_a_stale_one_is_removed()
    {
        var target = Path.Combine(m_Root.Path, "manifest.bytes");
        // An old signature would not match the new manifest, so a run without a key has to delete
        // it.
        File.WriteAllText(target + ".sig", "signs an older manifest");

        var (status, _, errors) = Run("manifest", m_Dir, "--version-code", "3", "--out", target);

        Assert.Equal(0, status);
        Assert.Contains("warning: no --sign-key", errors);
        Assert.True(File.Exists(target));
        Assert.False(File.Exists(target + ".sig"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("public")]
    [InlineData("other-curve")]
    [InlineData("not-a-key")]
    public void A_key_that_cannot_sign_fails_the_command_before_anything_is_written(string kind)
    {
        var keys = Path.Combine(m_Root.Path, "keys");
        Assert.Equal(0, Run("keygen", keys).Status);
        var key = Path.Combine(m_Root.Path, "key.pem");
        using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
        {
            // The kind "missing" has no case, so key.pem never comes to exist.
            switch (kind)
            {
                case "public": File.Copy(Path.Combine(keys, ManifestSigner.PublicKeyFile), key); break;
                case "other-curve": File.WriteAllText(key, p384.ExportPkcs8PrivateKeyPem()); break;
                case "not-a-key": File.WriteAllText(key, "hello"); break;
            }
        }
        var target = Path.Combine(m_Root.Path, "manifest.bytes");

        var (status, _, errors) = Run("manifest", m_Dir, "--version-code", "3", "--out", target, "--sign-key", key);

        Assert.Equal(1, status);
        Assert.Contains(key, errors);
        // Neither file may exist, which holds only if the key is checked before the manifest is
        // written.
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".sig"));
    }

    [Fact]
    public void Keygen_makes_a_private_key_only_its_owner_reads_and_never_overwrites_a_pair()
    {
        var keys = Path.Combine(m_Root.Path, "keys");

        Assert.Equal(0, Run("keygen", keys).Status);
        var privateKey = Path.Combine(keys, ManifestSigner.PrivateKeyFile);
        var before = File.ReadAllText(privateKey);
        // Owner read and write only, mode 0600; GetUnixFileMode works on Unix systems only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(Path.Combine(keys, ManifestSigner.PublicKeyFile)));

        // The second run targets the same folder and must leave the first private key as it was.
        var (status, _, errors) = Run("keygen", keys);
        Assert.Equal(1, status);
        Assert.Contains("exists", errors);
        Assert.Equal(before, File.ReadAllText(privateKey));
    }

    [Fact]
    public void A_file_name_the_line_format_cannot_carry_fails_the_manifest()
    {
        // The bar separates the fields of a line, so a name that holds one would shift the fields
        // after it.
        Write("a|b.txt", "x");

        var (status, _, errors) = Run("manifest", m_Dir, "--version-code", "1");

        Assert.Equal(1, status);
        Assert.Contains("a|b.txt", errors);
    }
}
