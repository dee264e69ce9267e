/*
 * Runs whole updates against a local HTTP server and checks the files, settings, logs and error
 * codes they leave. A test usually writes a packaged manifest, publishes a newer signed one with
 * Serve, and steps frames with RunToEnd until the updater's task is done. The server answers from
 * m_Served and m_Failing at request time, so a test can damage or mend what is served between
 * runs. The constructor puts the public half of m_Key in force, which is what makes manifests from
 * Serve acceptable, and Dispose restores the build's key.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Bundler;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class UpdateRunTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    /// <summary>
    /// Response bodies by URL path without the leading slash; a name that is not here is answered
    /// with 404.
    /// </summary>
    readonly Dictionary<string, byte[]> m_Served = new();
    /// <summary>
    /// Names answered with 500 even when m_Served has a body for them.
    /// </summary>
    readonly HashSet<string> m_Failing = new();
    /// <summary>
    /// Filled by the server's handler, which can run beside the test thread, hence a concurrent
    /// queue.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<string> m_Requested = new();
    readonly ECDsa m_Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly LocalHttpServer m_Server;
    readonly Updater m_Updater;

    public UpdateRunTests()
    {
        m_Server = new LocalHttpServer(async (ctx, _) =>
        {
            var name = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            m_Requested.Enqueue(name);
            if (m_Failing.Contains(name) || !m_Served.TryGetValue(name, out var body))
            {
                ctx.Response.StatusCode = m_Failing.Contains(name) ? 500 : 404;
                ctx.Response.Close();
                return;
            }
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        m_Updater = Updater.Instance!;
        m_Updater.remoteRootUrl = m_Server.Url("/");
        m_Updater.remoteManifestPath = "manifest.bytes";
        m_Updater.localManifestPath = "manifest.bytes";
        // This state is static and outlives the test, so Dispose has to undo it.
        ManifestSignature.SetPublicKey(m_Key.ExportSubjectPublicKeyInfoPem());
    }

    public void Dispose()
    {
        ManifestSignature.UseBuildKey();
        m_Key.Dispose();
        m_Server.Dispose();
        m_Shell.Dispose();
    }

    /// <summary>
    /// The first 16 lower-case hex digits of the MD5, that is its first 8 bytes. The updater
    /// records hashes in the same form, and letter case matters when they are compared.
    /// </summary>
    static string Hash(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes))[..16];

    /// <summary>Serves the files as version <paramref name="version"/> with a signed manifest and returns the manifest text.</summary>
    string Serve(int version, params (string name, string text)[] files)
    {
        var manifest = new StringBuilder($"{version}|1.0.{version}|main\n");
        foreach (var (name, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Files from earlier calls stay served, because only entries of the same name are
            // replaced. The manifest is replaced each time, so the last call decides the version
            // on offer.
            m_Served[name] = bytes;
            manifest.Append($"{name}|{Hash(bytes)}|{bytes.Length}|False\n");
        }
        m_Served["manifest.bytes"] = Encoding.UTF8.GetBytes(manifest.ToString());
        // The signature covers the exact manifest bytes, so it must be made after the last line is
        // appended. Changing the served manifest later makes the signature stale.
        m_Served["manifest.bytes.sig"] = ManifestSigner.Sign(m_Key, m_Served["manifest.bytes"]);
        return manifest.ToString();
    }

    /// <summary>
    /// Writes the manifest that stands for the installed application. It gets no signature beside
    /// it, and runs accept it without one.
    /// </summary>
    void Package(string manifest) => File.WriteAllText(Path.Combine(m_Shell.PackagedPath, "manifest.bytes"), manifest);

    List<(int done, int total)> RunToEnd()
    {
        var progress = new List<(int, int)>();
        // Replacing the handler on each call keeps the progress of an earlier run out of this
        // list.
        m_Updater.progressHandler = (d, t) => progress.Add((d, t));
        var run = m_Shell.World.Tasks.Start(m_Updater.StartUpdate());
        // The task advances only as frames are stepped, while the HTTP work needs real time, which
        // the sleep provides. The limit of 600 frames, at least 1.2 seconds of sleeping, turns a
        // hung run into a failure.
        for (int frame = 0; frame < 600 && !run.IsDone; frame++)
        {
            m_Shell.Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(run.IsDone, "the run did not end");
        return progress;
    }

    string Writable(string name) => Path.Combine(m_Shell.WritablePath, name);

    [Fact]
    public void A_first_run_fetches_only_what_differs_from_the_packaged_files_and_records_the_version()
    {
        // Serve also publishes version 1 here, but the next call replaces that manifest before the
        // run starts.
        Package(Serve(1, ("same.txt", "shipped"), ("ui/changed.txt", "old")));
        Serve(2, ("same.txt", "shipped"), ("ui/changed.txt", "new text"), ("added.txt", "added"));
        var progress = RunToEnd();

        Assert.True(m_Updater.finished);
        Assert.Null(m_Updater.errorCode);
        // same.txt has the packaged hash, so it is never copied to the writable folder.
        Assert.False(File.Exists(Writable("same.txt")));
        Assert.Equal("new text", File.ReadAllText(Writable("ui/changed.txt")));
        Assert.Equal("added", File.ReadAllText(Writable("added.txt")));
        Assert.Equal(Hash("added"u8.ToArray()), SettingsStore.Shared.GetString("added.txt"));
        Assert.Equal(2, SettingsStore.Shared.GetInt("VersionCode"));
        // Progress counts bytes of the files to fetch: 8 for "new text" and 5 for "added" make 13.
        Assert.Equal((13, 13), progress[^1]);

        // A second run finds everything installed.
        File.Delete(Writable("added.txt"));
        // The deleted file stays away because the run goes by the recorded hash, not by what is on
        // disk.
        RunToEnd();
        Assert.False(File.Exists(Writable("added.txt")));
        Assert.Contains("download finish downloadList.Count == 0", m_Shell.Logs.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_root_without_a_trailing_slash_fetches_the_same_files()
    {
        m_Updater.remoteRootUrl = m_Server.Url("/").TrimEnd('/');
        Package(Serve(1));
        Serve(2, ("ui/a.txt", "new"));
        RunToEnd();
        Assert.Null(m_Updater.errorCode);
        Assert.Equal("new", File.ReadAllText(Writable("ui/a.txt")));
        Assert.Equal(2, SettingsStore.Shared.GetInt("VersionCode"));
    }

    [Fact]
    public void A_newer_application_wipes_the_downloads_and_the_settings_first()
    {
        // The stored version 3 is lower than the packaged 5, which is what sets off the wipe.
        SettingsStore.Shared.SetInt("VersionCode", 3);
        SettingsStore.Shared.SetString("game_language", "EN");
        File.WriteAllText(Writable("stale.txt"), "from an older run");
        // The same manifest is packaged and served, so a.txt does not differ and the run is about
        // the wipe alone.
        Package(Serve(5, ("a.txt", "five")));
        RunToEnd();
        Assert.False(File.Exists(Writable("stale.txt")));
        Assert.False(SettingsStore.Shared.HasKey("game_language"));
        Assert.Equal(5, SettingsStore.Shared.GetInt("VersionCode"));
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Warning), t => t.StartsWith("delete persistent data directory "));
    }

    [Fact]
    public void Failed_files_are_counted_and_reported_and_no_version_is_written()
    {
        Package(Serve(1));
        Serve(2, ("a.txt", "a"), ("b.txt", "b"), ("c.txt", "c"));
        m_Failing.UnionWith(["a.txt", "c.txt"]);
        // The manifest still lists the hash of "b", so this body arrives with status 200 and fails
        // only at the hash check.
        m_Served["b.txt"] = "tampered"u8.ToArray();
        File.WriteAllText(Writable("b.txt"), "installed");
        RunToEnd();

        Assert.True(m_Updater.finished);
        Assert.Equal("hash not Equals", m_Updater.errorCode);
        foreach (var name in new[] { "a.txt", "b.txt", "c.txt" }) Assert.Contains(m_Server.Url("/" + name), m_Updater.errorPath);
        Assert.Equal("installed", File.ReadAllText(Writable("b.txt"))); // dest untouched
        // The download goes to a .temp file first and replaces the destination only after its hash
        // matches. A mismatch leaves the .temp file behind.
        Assert.True(File.Exists(Writable("b.txt.temp")));
        // Leaving the version unwritten keeps a partial update from passing for a complete one.
        Assert.False(SettingsStore.Shared.HasKey("VersionCode"));

        // Once the server is mended, a second run fetches what is still missing.
        m_Failing.Clear();
        // Puts the right bytes for b.txt back and signs the manifest anew.
        Serve(2, ("a.txt", "a"), ("b.txt", "b"), ("c.txt", "c"));
        RunToEnd();
        Assert.Null(m_Updater.errorCode);
        Assert.Equal("b", File.ReadAllText(Writable("b.txt")));
        Assert.Equal(2, SettingsStore.Shared.GetInt("VersionCode"));
    }

    [Fact]
    public void Missing_locations_or_manifests_end_the_run_with_their_messages()
    {
        m_Updater.localManifestPath = "";
        RunToEnd();
        // This must be the first run of the test: an empty path ends it without setting finished,
        // whereas the failures below do set it.
        Assert.False(m_Updater.finished);
        Assert.Contains("local manifest file not found ", m_Shell.Logs.Texts(LogLevel.Warning));

        m_Updater.localManifestPath = "manifest.bytes";
        Package("not a manifest");
        RunToEnd();
        Assert.Equal("local manifest cannot be read", m_Updater.errorCode);

        Package(Serve(1));
        // The signature is still served, so only the manifest itself is missing.
        m_Served.Remove("manifest.bytes");
        RunToEnd();
        Assert.Equal("download manifest failed", m_Updater.errorCode);
        Assert.True(m_Updater.finished);
        Assert.False(SettingsStore.Shared.HasKey("VersionCode"));
    }

    /// <summary>The served manifest of version 2 damaged or re-signed one way each: (manifest, signature; null: not served).</summary>
    public static TheoryData<string> Damages => new() { "truncated after header", "cut mid-line", "altered hash", "altered version",
        "extra line", "wrong key", "missing signature", "empty signature", "garbage signature", "missing manifest", "signed junk header" };

    (byte[]? manifest, byte[]? signature) Damage(string kind, byte[] manifest, byte[] signature)
    {
        // Most cases keep the old signature over changed text, so the signature check has to catch
        // them. Cutting 7 characters removes "|False\n" and leaves a last line of three fields,
        // which the parser alone would skip silently. The junk header is signed with the right
        // key, so there the signature holds and only parsing can refuse it.
        var text = Encoding.UTF8.GetString(manifest);
        byte[] Resigned(string t) => ManifestSigner.Sign(m_Key, Encoding.UTF8.GetBytes(t));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return kind switch
        {
            "truncated after header" => (Encoding.UTF8.GetBytes(text[..(text.IndexOf('\n') + 1)]), signature),
            "cut mid-line" => (manifest[..^7], signature),
            "altered hash" => (Encoding.UTF8.GetBytes(text.Replace(Hash("new"u8.ToArray()), Hash("evil"u8.ToArray()))), signature),
            "altered version" => (Encoding.UTF8.GetBytes("3" + text[1..]), signature),
            "extra line" => (Encoding.UTF8.GetBytes(text + "evil.lua|0123456789abcdef|4|False\n"), signature),
            "wrong key" => (manifest, ManifestSigner.Sign(other, manifest)),
            "missing signature" => (manifest, null),
            "empty signature" => (manifest, []),
            "garbage signature" => (manifest, RandomNumberGenerator.GetBytes(72)),
            "missing manifest" => (null, signature),
            "signed junk header" => ("not a manifest\n"u8.ToArray(), Resigned("not a manifest\n")),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Maps each relative path to its content as hex text, so two snapshots are equal only if the
    /// same files hold the same bytes.
    /// </summary>
    static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_manifest_that_is_not_exactly_what_was_signed_fetches_nothing_and_changes_nothing(string damage)
    {
        Package(Serve(1, ("same.txt", "shipped"), ("changed.txt", "old")));
        // An earlier run installed version 1 and left its manifest copy; the player chose a language.
        SettingsStore.Shared.SetInt("VersionCode", 1);
        SettingsStore.Shared.SetString("changed.txt", Hash("old"u8.ToArray()));
        SettingsStore.Shared.SetString("game_language", "EN");
        File.WriteAllText(Writable("manifest.bytes"), "1|1.0.1|main\n");
        File.WriteAllText(Writable("changed.txt"), "old");
        // Taken after the seeding above and before the run, so that any added, removed or changed
        // file shows up.
        var writableBefore = Snapshot(m_Shell.WritablePath);
        Serve(2, ("same.txt", "shipped"), ("changed.txt", "new"));
        // The good pair has to be read before both entries are removed; a null part then stays
        // unserved and gives 404.
        var (manifest, signature) = Damage(damage, m_Served["manifest.bytes"], m_Served["manifest.bytes.sig"]);
        m_Served.Remove("manifest.bytes");
        m_Served.Remove("manifest.bytes.sig");
        if (manifest is not null) m_Served["manifest.bytes"] = manifest;
        if (signature is not null) m_Served["manifest.bytes.sig"] = signature;

        RunToEnd();

        Assert.Equal("download manifest failed", m_Updater.errorCode);
        Assert.True(m_Updater.finished);
        Assert.Empty(m_Updater.DownloadList);
        // Both are requested exactly once and no listed file is. Sorting keeps the check free of
        // the order in which the requests arrive.
        Assert.Equal(["manifest.bytes", "manifest.bytes.sig"], m_Requested.Order());
        Assert.Equal(writableBefore, Snapshot(m_Shell.WritablePath));
        Assert.Equal(1, SettingsStore.Shared.GetInt("VersionCode"));
        Assert.Equal(Hash("old"u8.ToArray()), SettingsStore.Shared.GetString("changed.txt"));
        Assert.Equal("EN", SettingsStore.Shared.GetString("game_language"));
        Assert.False(SettingsStore.Shared.HasKey("evil.lua"));
    }

    [Fact]
    public void A_manifest_signed_with_the_key_in_force_runs_and_replaces_the_copy()
    {
        Package(Serve(1, ("changed.txt", "old")));
        File.WriteAllText(Writable("manifest.bytes"), "1|1.0.1|main\n");
        // The returned text is kept to check that the local copy becomes exactly what was served,
        // not a rewritten form of it.
        var served = Serve(2, ("changed.txt", "new"));

        RunToEnd();

        Assert.Null(m_Updater.errorCode);
        Assert.Equal("new", File.ReadAllText(Writable("changed.txt")));
        Assert.Equal(served, File.ReadAllText(Writable("manifest.bytes")));
        // The full listing also proves that neither a .temp file nor the signature is left in the
        // folder. It is sorted because GetFiles promises no order.
        Assert.Equal(["changed.txt", "manifest.bytes"], Directory.GetFiles(m_Shell.WritablePath).Select(Path.GetFileName).Order());
        Assert.Equal(2, SettingsStore.Shared.GetInt("VersionCode"));
    }

    [Fact]
    public void A_shell_without_an_update_public_key_believes_no_manifest()
    {
        Package(Serve(1));
        Serve(2, ("a.txt", "a"));
        // The served manifest is correctly signed with m_Key, so the missing key alone makes the
        // run refuse it.
        ManifestSignature.SetPublicKey(null);

        RunToEnd();

        Assert.Equal("download manifest failed", m_Updater.errorCode);
        Assert.False(File.Exists(Writable("a.txt")));
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Warning), t => t.StartsWith("[Updater] no update public key"));
    }
}
