/*
 * Checks that SettingsStore entries written with Save can be read back through a second store
 * opened on the same path. The reopened store has nothing but the file to go by, so those
 * assertions cover what reached the disk. The other test starts from truncated JSON and follows
 * the store from its error report to a working save.
 */
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class SettingsStoreTests
{
    [Fact]
    public void Entries_survive_a_save_and_reopen_with_their_types()
    {
        using var dir = new TempFolder();
        // Nothing in the test creates "sub", so the store has to make the folder itself.
        var file = Path.Combine(dir.Path, "sub", "prefs.json");
        var store = new SettingsStore(file);
        store.SetString("name", "zoë | 1");
        store.SetInt("VersionCode", 12);
        store.SetFloat("volume", 0.25f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = new SettingsStore(file);
        Assert.Equal("zoë | 1", again.GetString("name"));
        Assert.Equal(12, again.GetInt("VersionCode"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("name", 7)); // another type reads as the default
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName)); // no temporary left

        again.DeleteAll();
        again.Save();
        Assert.False(new SettingsStore(file).HasKey("name"));
    }

    [Fact]
    public void A_corrupt_store_is_reported_once_kept_aside_and_read_as_empty()
    {
        using var dir = new TempFolder();
        using var logs = new LogCapture();
        // The text breaks off inside the entry for "a", after its key and type; no half-read entry
        // may show up in HasKey.
        var file = dir.Write("prefs.json", "{ \"entries\": [ { \"key\": \"a\", \"type\": \"int\", \"value\": ");
        var store = new SettingsStore(file);
        Assert.False(store.HasKey("a"));
        Assert.Single(logs.Texts(LogLevel.Error), t => t.Contains("corrupt"));
        Assert.True(File.Exists(file + ".corrupt"));
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(file).GetInt("a"));
    }
}
