/*
 * Checks how command line and game.json together settle a run's folders and sizes, by parsing real
 * argument lists against a manifest in a temporary folder.
 */
using Desktop;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

public class ShellOptionsTests
{
    [Fact]
    public void A_game_folder_given_alone_runs_from_its_loose_files_with_folders_of_its_own()
    {
        using var root = new TempFolder();
        root.Write("rocks/game.json", """{ "identifier": "dev.example.rocks", "designResolution": "320x240" }""");
        var dir = Path.Combine(root.Path, "rocks");
        // The bare path and "--data" must give the same options, on either side of another flag.
        foreach (var args in new[] { new[] { dir, "--headless" }, ["--headless", "--data", dir] })
        {
            var o = ShellOptions.Parse(args);
            Assert.Equal(dir, o.DataDir);
            Assert.True(o.Loose);
            Assert.Equal(dir, o.PackagedDir); // not the sample game's bundles
            // The manifest's identifier names these folders, not the game folder's own name
            // "rocks".
            Assert.Contains(Path.Combine("dev.example.rocks", "writable"), o.WritableDir);
            Assert.Contains(Path.Combine("dev.example.rocks", "prefs.json"), o.PrefsFile);
            // Without "--size" the window takes the design resolution.
            Assert.Equal((320, 240, 320, 240), (o.Width, o.Height, o.DesignWidth, o.DesignHeight));
        }
        var sized = ShellOptions.Parse([dir, "--size", "640x360", "--packaged", Path.Combine(root.Path, "built")]);
        // "--size" changes the window alone; the design stays 320x240.
        Assert.Equal((640, 360, 320, 240), (sized.Width, sized.Height, sized.DesignWidth, sized.DesignHeight));
        Assert.False(sized.Loose); // its own packaged folder is used
    }

    [Theory]
    [InlineData("a", "b")]
    [InlineData("a", "--data", "b")]
    public void The_data_folder_is_given_once(params string[] args) =>
        Assert.Throws<ArgumentException>(() => ShellOptions.Parse(args));
}
