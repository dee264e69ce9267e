/*
 * Checks how the updater parses manifest text, looks up the installed hash of a file and picks the
 * files to fetch. Each test starts with its own shell and settings store, feeds text to
 * LoadManifest, and either inspects the result or assigns it as the local or remote manifest.
 * GetFileHashCode and CollectDownloadList then work from those manifests and the store, so no
 * server is needed.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class UpdateManifestTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the shell is up when Updater.Instance
    /// is read.
    /// </summary>
    readonly ShellFixture m_Shell = new();
    readonly Updater m_Updater;

    public UpdateManifestTests()
    {
        SettingsStore.Shared = new SettingsStore(null);
        m_Updater = Updater.Instance!;
    }

    public void Dispose()
    {
        // The frame after DestroySelf needs a live shell, so the shell has to be disposed last.
        m_Updater.DestroySelf();
        m_Shell.Frames(1);
        m_Shell.Dispose();
    }

    [Fact]
    public void Lines_with_four_fields_are_assets_and_the_rest_is_skipped()
    {
        // The header number may carry a blank and a plus sign. Lines split at \n alone, which
        // leaves \r on the last field. b.txt has five fields and the note one, so both are dropped
        // without an error.
        var m = m_Updater.LoadManifest(" +12|1.0.12|main\r\na.png|0123456789abcdef|100|True\n\nb.txt|x|5|False|extra\nc.txt|y|7|True\r\na.png|fedcba9876543210|200|False\nnote without bars\n");
        Assert.Equal((12, "1.0.12", "main\r"), (m.versionCode, m.versionName, m.channel));
        Assert.Equal(["a.png", "c.txt"], m.assets.Keys); // the later a.png keeps the first one's place
        Assert.Equal(("fedcba9876543210", 200UL, false), (m.assets["a.png"].hash, m.assets["a.png"].size, m.assets["a.png"].optional));
        Assert.False(m.assets["c.txt"].optional); // "True\r" is not "True"
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Info), t => t.StartsWith("[Updater] Load manifest: "));
    }

    [Theory]
    [InlineData("")]
    [InlineData("12|name")]
    [InlineData("twelve|1.0|main")]
    public void A_header_that_cannot_be_read_is_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => m_Updater.LoadManifest(text));

    [Fact]
    public void A_size_that_is_not_a_number_skips_its_line_with_a_warning()
    {
        var m = m_Updater.LoadManifest("1|v|c\nbad.png|h|lots|False\ngood.png|h|3|False");
        Assert.Equal(["good.png"], m.assets.Keys);
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Warning), t => t.Contains("bad.png"));
    }

    [Fact]
    public void The_installed_hash_comes_from_the_store_then_the_packaged_manifest()
    {
        m_Updater.localManifest = m_Updater.LoadManifest("3|v|c\nshipped.png|aaaaaaaaaaaaaaaa|1|False\nstored.png|bbbbbbbbbbbbbbbb|1|False");
        SettingsStore.Shared.SetString("stored.png", "cccccccccccccccc");
        Assert.Equal("cccccccccccccccc", m_Updater.GetFileHashCode("stored.png"));
        Assert.Equal("aaaaaaaaaaaaaaaa", m_Updater.GetFileHashCode("shipped.png"));
        Assert.Equal("", m_Updater.GetFileHashCode("new.png"));
        Assert.Equal(3, m_Updater.GetCurrentVersionCode());
        SettingsStore.Shared.SetInt("VersionCode", 2);
        Assert.Equal(2, m_Updater.GetCurrentVersionCode());
    }

    [Fact]
    public void Files_are_collected_when_their_installed_hash_differs()
    {
        m_Updater.localManifest = m_Updater.LoadManifest("1|v|c\nsame.png|aaaaaaaaaaaaaaaa|1|False\ncased.png|abcdef0000000000|1|False");
        SettingsStore.Shared.SetString("stored-empty.txt", "1111111111111111");
        m_Updater.remoteManifest = m_Updater.LoadManifest(
            "2|v|c\nsame.png|aaaaaaaaaaaaaaaa|1|False\ncased.png|ABCDEF0000000000|1|False\nnew.png|bbbbbbbbbbbbbbbb|1|False\n" +
            "unhashed.txt||1|False\nstored-empty.txt||1|False\n../escape.txt|cccccccccccccccc|1|False\n/abs.txt|dddddddddddddddd|1|False");
        // same.png matches and is left out. cased.png differs only in letter case, which counts as
        // a difference. unhashed.txt has no hash on either side, while stored-empty.txt has one in
        // the store. The names that climb out of the folder or are absolute are left out although
        // nothing is installed for them.
        var names = m_Updater.CollectDownloadList(null).Select(a => a.name);
        Assert.Equal(["cased.png", "new.png", "stored-empty.txt"], names);
        // With this list nothing is collected, neither new.png nor the two other files that
        // differ; null sets no such limit.
        Assert.Empty(m_Updater.CollectDownloadList(["new.png"]));
    }
}
