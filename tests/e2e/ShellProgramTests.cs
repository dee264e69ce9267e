/*
 * Starts the shell program as a user would and checks its outward behaviour: frame count, script
 * errors, drawn pixels, host messages and exit codes. Most tests write a minimal data folder with
 * a launcher.lua, run it headless for a few frames and compare the output. The window test reads
 * pixels from a screenshot instead. The exit codes tell the outcomes apart: 0 for a completed run,
 * even with a script error, 1 for a missing data folder and 2 for bad options.
 */
using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class ShellProgramTests
{
    [Fact]
    public void A_bare_data_folder_boots_headless_and_its_update_runs_once_per_frame()
    {
        using var root = new TempFolder();
        // The asserts run while the script loads, so a module that cannot be required stops it
        // before "modules ok" and before update is defined.
        root.Write("data/LuaScripts/client/launcher.lua", """
            for _, m in ipairs({ 'lpeg', 'cjson', 'lfs', 'bit', 'pack', 'random' }) do assert(require(m), m) end
            print('modules ok')
            local n = 0
            function update(dt)
              n = n + 1
              print('update ' .. n)
              return 0
            end
            """);
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--headless", "--frames", "5"]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Compares the whole output, so an extra or missing update call fails as well as a wrong
        // order.
        Assert.Equal(["modules ok", "update 1", "update 2", "update 3", "update 4", "update 5"], lines);
        // The script stores nothing itself, yet the run must leave both files in the settings
        // folder.
        Assert.True(File.Exists(Path.Combine(root.Path, "settings", "prefs.json")));
        Assert.True(File.Exists(Path.Combine(root.Path, "settings", "engine.log")));
    }

    [Fact]
    public void An_entry_script_that_raises_leaves_the_program_running_to_its_last_frame()
    {
        using var root = new TempFolder();
        root.Write("data/LuaScripts/client/launcher.lua", "print('before'); error('the entry script broke')");
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--headless", "--frames", "3", "--keep-log"]);

        Assert.Equal(0, r.ExitCode);
        // Exact match: the error text must go to standard error and not mix with the script's own
        // output.
        Assert.Equal("before\n", r.Stdout);
        Assert.Contains("LuaEnv exception : client/launcher.lua:1: the entry script broke", r.Stderr);
    }

    [Fact]
    public void The_window_shows_the_sprite_where_the_script_moved_it()
    {
        var image = ShellProgram.Screenshot("sprite-game", 10);
        // The coordinates below hold only for this size.
        Assert.Equal((320, 240), (image.Width, image.Height));
        var Pixel = image.Pixel;

        // The 8x8 box, scaled 5 times, was authored at (-100, 0); the script moves it to (100, 50):
        // the screen's centre is (160, 120) and y points up, so it is drawn around (260, 70).
        Assert.Equal((230, 30, 40), Pixel(260, 70));
        // The box is 8 x 5 = 40 pixels wide, so it covers about 240 to 280 across and 50 to 90
        // down; this point is just inside its top left corner.
        Assert.Equal((230, 30, 40), Pixel(241, 51));
        Assert.Equal((0, 0, 0), Pixel(237, 70)); // just outside its left edge
        Assert.Equal((0, 0, 0), Pixel(60, 120)); // where the scene put it
    }

    [Fact]
    public void A_host_message_from_the_command_line_reaches_the_script_on_the_first_frame()
    {
        using var root = new TempFolder();
        // The message names its target object first, so the scene needs one called Bridge, whose
        // component passes the call on to the script's onPlatformEvent.
        root.Write("data/scenes/boot.scene.json", """
            { "objects": [
              { "name": "Launcher", "components": [ { "type": "Launcher" } ] },
              { "name": "Bridge", "components": [ { "type": "Zarvik.Runtime.LuaBridge" } ] } ] }
            """);
        root.Write("data/LuaScripts/client/launcher.lua", """
            local frame = 0
            function update(dt) frame = frame + 1 return 0 end
            function onPlatformEvent(args) print('frame ' .. frame .. ': ' .. args) return 0 end
            """);
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--headless", "--frames", "3",
            "--message", "Bridge OnPlatformEvent hello host"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Frame 0 means the message arrived before the first update raised the counter; a single
        // line over three frames means it was delivered once.
        Assert.Equal("frame 0: hello host\n", r.Stdout);
    }

    /// <summary>
    /// The cases cover an incomplete message, a frame count of zero, a size without height, an
    /// unknown option, two options that exclude each other, a missing value, and a key file that is
    /// absent or holds no key.
    /// </summary>
    [Theory]
    [InlineData("--message", "lonely")]
    [InlineData("--frames", "0")]
    [InlineData("--size", "10x")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--data")]
    [InlineData("--update-public-key", "/no/such/key.pem")]
    [InlineData("--update-public-key", "/etc/hostname")]
    public void Bad_options_stop_the_program_with_a_message(params string[] args)
    {
        var r = ShellProgram.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("error: ", r.Stderr);
        Assert.Contains("usage: shell", r.Stderr);
    }

    [Fact]
    public void A_missing_data_folder_is_reported()
    {
        using var root = new TempFolder();
        // The folder "absent" is never created, so the options are well formed and the failure
        // comes from the data, hence exit code 1 and not 2.
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "absent")), "--headless", "--frames", "1"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("does not exist", r.Stderr);
    }
}
