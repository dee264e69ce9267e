/*
 * Covers how SettingsStore keeps its entries on disk, including what happens when a value, the
 * file or a save goes wrong. The tests prepare a temporary folder, act through one store, then
 * open a new store on the same path or list the folder to see what is really there. The file names
 * matter: a save goes through a temporary named after the store file and a process id, and opening
 * a store clears out stale ones.
 */
using System.Diagnostics;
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
        var file = Path.Combine(dir.Path, "sub", "prefs.json");
        var store = new SettingsStore(file);
        store.SetString("name", "zoë | 1");
        store.SetInt("VersionCode", 12);
        store.SetFloat("volume", 0.25f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        // A new store has only the file to read, so the values below cannot come from the first
        // store's memory.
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
        var file = dir.Write("prefs.json", "{ \"entries\": [ { \"key\": \"a\", \"type\": \"int\", \"value\": ");
        var store = new SettingsStore(file);
        Assert.False(store.HasKey("a"));
        Assert.Single(logs.Texts(LogLevel.Error), t => t.Contains("corrupt"));
        // The damaged file is kept under a new name, so the save further down does not destroy it.
        Assert.True(File.Exists(file + ".corrupt"));
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(file).GetInt("a"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_float_is_refused_and_the_store_keeps_saving(float bad)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "prefs.json");
        var store = new SettingsStore(file);
        store.SetFloat("volume", 0.5f);

        // A refused value must leave the store as it was: "volume" keeps 0.5, and "fresh", which
        // had no value before, must not appear as a key.
        Assert.Throws<ArgumentException>(() => store.SetFloat("volume", bad));
        Assert.Throws<ArgumentException>(() => store.SetFloat("fresh", bad));
        store.SetInt("VersionCode", 3);
        store.Save();

        var again = new SettingsStore(file);
        Assert.Equal(0.5f, again.GetFloat("volume"));
        Assert.False(again.HasKey("fresh"));
        Assert.Equal(3, again.GetInt("VersionCode"));
    }

    [Fact]
    public void A_stored_float_beyond_the_float_range_is_dropped_with_a_warning_and_the_rest_kept()
    {
        using var dir = new TempFolder();
        using var logs = new LogCapture();
        // 1e300 is a valid JSON number, but a float ends near 3.4e38, so it cannot be held as a
        // finite float.
        var file = dir.Write("prefs.json", """
            { "version": 1, "entries": [ { "key": "big", "type": "float", "value": 1e300 },
              { "key": "VersionCode", "type": "int", "value": 5 } ] }
            """);
        var store = new SettingsStore(file);

        Assert.False(store.HasKey("big"));
        Assert.Single(logs.Texts(LogLevel.Warning), t => t.Contains("big"));
        store.Save();
        Assert.Equal(5, new SettingsStore(file).GetInt("VersionCode"));
    }

    [Fact]
    public void Opening_removes_the_temporaries_of_killed_saves_but_not_a_live_process_s_or_other_files()
    {
        using var dir = new TempFolder();
        // Supplies the id of another process that is really running. The sleep outlasts the test,
        // and the finally block ends it early.
        using var live = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            const int gone = 99_999_999; // above any process id Linux hands out
            // A temporary with this process's own id must go too, although the process is alive.
            string[] stale = [$".prefs.json.{gone}.tmp", $".prefs.json.{Environment.ProcessId}.tmp"];
            // These stay, in order: a running process's temporary, another store's, one whose id
            // is not a number, one with a negative id, and one without the leading dot and id.
            string[] kept = [$".prefs.json.{live.Id}.tmp", $".other.json.{gone}.tmp", ".prefs.json.abc.tmp", ".prefs.json.-5.tmp", "prefs.json.tmp"];
            foreach (var name in stale.Concat(kept)) dir.Write(name, "partial");
            dir.Write("prefs.json", """{ "version": 1, "entries": [ { "key": "a", "type": "int", "value": 4 } ] }""");

            var store = new SettingsStore(Path.Combine(dir.Path, "prefs.json"));

            Assert.Equal(4, store.GetInt("a"));
            // Both sides are sorted because GetFiles promises no order.
            Assert.Equal(kept.Append("prefs.json").Order(), Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        }
        finally
        {
            live.Kill();
        }
    }

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_behind()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "prefs.json");
        // A folder at the store's path lets the temporary be written but blocks the final step.
        Directory.CreateDirectory(file); // the rename onto it fails
        var store = new SettingsStore(file);
        store.SetInt("a", 1);

        Assert.ThrowsAny<IOException>(store.Save);
        // GetFiles leaves out folders, so the one named prefs.json does not count here.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }
}
