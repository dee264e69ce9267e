/*
 * Runs the shell program on throwaway game folders and checks what it takes from them: settings
 * from game.json, separate storage per game, and scaling into a window of another shape. The games
 * answer through printed lines or a screenshot, which the tests compare with exact text or pixels.
 * The last test instead runs a copy of the `run` script with its helpers faked, to see which
 * arguments it would pass on. Storage is redirected into the test's temporary folder, and reusing
 * that folder is what lets a later run find an earlier one's files.
 */
using System.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class GameFolderTests
{
    // Each game writes a mark into its writable folder and a setting, after reporting what it found of the other's.
    const string Launcher = """
        local store = CS.Engine.SettingsStore.Shared
        local writable = CS.Engine.Application.WritableDataPath
        local seen = io.open(writable .. '/mark.txt')
        print('found mark: ' .. tostring(seen ~= nil) .. ', found setting: ' .. tostring(store:HasKey('who')))
        local f = assert(io.open(writable .. '/mark.txt', 'w')); f:write('x'); f:close()
        store:SetString('who', CS.Engine.Application.Identifier)
        local A = CS.Engine.Application
        print('id ' .. A.Identifier .. ', version ' .. A.Version .. ', rate ' .. A.TargetFrameRate .. ', screen ' .. CS.Engine.Screen.Width .. 'x' .. CS.Engine.Screen.Height)
        function update(dt) return 0 end
        """;

    /// <summary>
    /// Points the data and configuration bases into the temporary folder, so the runs neither see
    /// nor touch the user's own files. Runs given the same root share these bases, and anything
    /// that keeps two games apart must then come from their identifiers.
    /// </summary>
    static Dictionary<string, string?> Home(TempFolder root) => new()
    {
        ["XDG_DATA_HOME"] = Path.Combine(root.Path, "share"),
        ["XDG_CONFIG_HOME"] = Path.Combine(root.Path, "config"),
    };

    [Fact]
    public void Two_games_run_one_after_the_other_keep_their_own_folders_and_their_game_json_settings()
    {
        using var root = new TempFolder();
        root.Write("alpha/LuaScripts/client/launcher.lua", Launcher);
        // Alpha sets its identity, size, rate and version; beta gets no game.json at all and so
        // shows the defaults: an identifier starting with `beta-`, an empty version, 60 frames per
        // second and 960x540.
        root.Write("alpha/game.json", """
            { "identifier": "dev.example.alpha", "title": "Alpha Game", "designResolution": "320x180", "frameRate": 30, "version": "1.2" }
            """);
        root.Write("beta/LuaScripts/client/launcher.lua", Launcher);

        // The order carries the proof. Beta runs after alpha has written its mark and setting and
        // must find neither; alpha then runs again and must find both. The game folder is given
        // once as a bare argument and once through --data, so both forms are covered.
        var alpha = ShellProgram.Run([Path.Combine(root.Path, "alpha"), "--headless", "--frames", "2"], environment: Home(root));
        var beta = ShellProgram.Run(["--data", Path.Combine(root.Path, "beta"), "--headless", "--frames", "2"], environment: Home(root));
        var alphaAgain = ShellProgram.Run([Path.Combine(root.Path, "alpha"), "--headless", "--frames", "2"], environment: Home(root));

        Assert.True(alpha.ExitCode == 0 && beta.ExitCode == 0 && alphaAgain.ExitCode == 0, alpha.Stderr + beta.Stderr + alphaAgain.Stderr);
        // The script looks for the mark before writing it, so a first run reports false although
        // it leaves the file behind.
        Assert.Equal("found mark: false, found setting: false\nid dev.example.alpha, version 1.2, rate 30, screen 320x180\n", alpha.Stdout);
        Assert.StartsWith("found mark: false, found setting: false\nid beta-", beta.Stdout); // alpha's files are not beta's
        Assert.EndsWith(", version , rate 60, screen 960x540\n", beta.Stdout);
        Assert.StartsWith("found mark: true, found setting: true\n", alphaAgain.Stdout);

        // Reads beta's generated identifier from its second line: `id beta-7, version , rate 60`
        // loses the leading `id ` and everything from the first comma, leaving `beta-7`.
        var betaId = beta.Stdout.Split('\n')[1]["id ".Length..].Split(',')[0];
        foreach (var id in new[] { "dev.example.alpha", betaId })
        {
            Assert.True(File.Exists(Path.Combine(root.Path, "share", id, "writable", "mark.txt")), id);
            // Opens the saved preferences from outside the program. Both games write the same key,
            // so finding a game's own identifier under it shows that the other did not write to
            // this file. The `global::` prefix starts the name lookup at the root namespace.
            var store = new global::Engine.SettingsStore(Path.Combine(root.Path, "config", id, "prefs.json"));
            Assert.Equal(id, store.GetString("who"));
        }
        // The title is not among the values the script prints, so the log is where the test sees
        // that it was read.
        var log = File.ReadAllText(Path.Combine(root.Path, "config", "dev.example.alpha", "engine.log"));
        Assert.Contains("game \"Alpha Game\" (dev.example.alpha, version 1.2), designed for 320x180", log);
    }

    [Fact]
    public void A_malformed_game_json_stops_the_program_with_one_error_naming_the_key()
    {
        using var root = new TempFolder();
        // The script would print if it ran, so the empty output checked below shows that the
        // program stopped before reaching it.
        root.Write("game/LuaScripts/client/launcher.lua", "print('ran')");
        // Write returns the file's path, which the expected message quotes. The title is well
        // formed, leaving the frame rate as the one value to complain about.
        var file = root.Write("game/game.json", """{ "title": "Rocks", "frameRate": "fast" }""");
        var r = ShellProgram.Run([Path.Combine(root.Path, "game"), "--headless", "--frames", "1"], environment: Home(root));

        Assert.Equal(1, r.ExitCode);
        Assert.Equal("", r.Stdout);
        // Comparing the whole error stream, not a part of it, is what limits the program to a
        // single message with no stack trace.
        Assert.Equal($"error: {file}: \"frameRate\" must be a whole number of frames per second from 1 to 1000, not \"fast\"\n", r.Stderr);
    }

    [Fact]
    public void A_window_of_another_shape_shows_the_whole_scene_scaled_between_bars()
    {
        using var root = new TempFolder();
        var data = Path.Combine(root.Path, "data");
        // The fixture is copied because the next steps edit its scene and add a game.json.
        CopyFolder(Path.Combine(ShellProgram.RepoRoot, "tests", "fixtures", "sprite-game"), data);
        var scene = Path.Combine(data, "scenes", "boot.scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("#000000", "#204060")); // the scene's background tells it from the bars
        root.Write("data/game.json", """{ "designResolution": "320x240" }""");
        var shot = Path.Combine(root.Path, "shot.png");
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, data), "--size", "640x360", "--frames", "10", "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Decoding to three components drops any alpha channel, so pixels compare as plain red,
        // green and blue.
        var image = new ShellProgram.Frame(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue));

        // 320x240 at 1.5 times is 480x360, centred: 80 px bars at the sides. The box the script moved to
        // (260, 70) of the design, 40 px wide, spans x 440..500 and y 75..135 of the window.
        Assert.Equal((640, 360), (image.Width, image.Height));
        Assert.Equal((0, 0, 0), image.Pixel(40, 180));
        Assert.Equal((0, 0, 0), image.Pixel(600, 180));
        // The picture covers x 80 to 559 and y 0 to 359, so (82, 2) and (557, 357) lie two pixels
        // inside opposite corners. A cropped or stretched scene would move these edges.
        Assert.Equal((0x20, 0x40, 0x60), image.Pixel(82, 2));    // the scene's corners are in the window
        Assert.Equal((0x20, 0x40, 0x60), image.Pixel(557, 357));
        // The box's centre: 80 + 260 * 1.5 = 470 across and 70 * 1.5 = 105 down. The next check is
        // three pixels inside its top left corner, which pins its size as well as its place.
        Assert.Equal((230, 30, 40), image.Pixel(470, 105));
        Assert.Equal((230, 30, 40), image.Pixel(443, 78));
        Assert.Equal((0x20, 0x40, 0x60), image.Pixel(436, 105)); // just left of the box
    }

    /// <summary>
    /// The flag says whether the sample's update is expected. In the second case the 5 belongs to
    /// --frames and must not be taken for a game folder; in the fourth the folder comes after an
    /// option that has a value of its own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--headless", "--frames", "5")]
    [InlineData(false, "mygame", "--headless")]
    [InlineData(false, "--size", "640x360", "mygame")]
    [InlineData(false, "--data", "mygame")]
    public void Run_serves_the_sample_its_update_unless_another_game_folder_is_named(bool sample, params string[] args)
    {
        // ./run with every step it sources or calls faked: what it passes to the program is printed.
        using var root = new TempFolder();
        // The copy sits in the temporary root beside the fakes, and the program path expected
        // below lies under that root too, so the script has to work from its own location.
        var script = root.Write("run", File.ReadAllText(Path.Combine(ShellProgram.RepoRoot, "run")));
        root.Write("tools/debian-packages.sh", "require_dotnet() { :; }; ensure_packages() { :; }; shell_packages=()");
        // The background sleep gives the script a real process id to manage in place of a server.
        // Nothing contacts the URL; it only has to reappear among the printed arguments.
        root.Write("tools/sample-update.sh", """
            ensure_dev_keys() { :; }; build_sample_versions() { :; }
            start_update_server() { sleep 30 & update_server_pid=$!; update_url=http://127.0.0.1:9/; }
            """);
        // The fake bundle does nothing. The fake dotnet is silent for `build` and otherwise echoes
        // its arguments, so standard output holds just the command line that would start the
        // program. Both need the execute bit to be called as commands.
        foreach (var tool in new[] { "bundle", "bin/dotnet" })
            File.SetUnixFileMode(root.Write(tool, tool == "bundle" ? "#!/bin/sh\n" : "#!/bin/sh\n[ \"$1\" = build ] || echo \"$@\"\n"),
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo("bash", [script, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The fake folder goes first so that its dotnet wins the lookup, while the rest of the
        // path still supplies the ordinary shell tools.
        psi.Environment["PATH"] = Path.Combine(root.Path, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["DISPLAY"] = ":0";
        using var p = Process.Start(psi)!;
        // This returns once every holder of the pipe has closed it. A sleep that inherited it and
        // was left running would hold the test up for as long as 30 seconds.
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, stderr);
        var program = Path.Combine(root.Path, "desktop", "bin", "Release", "net10.0", "shell.dll");
        // The update arguments come before the caller's own, which pass through unchanged and in
        // order. For the second case that is the program, --update-url with its value, then
        // --headless --frames 5.
        Assert.Equal(string.Join(' ', [program, .. sample ? new[] { "--update-url", "http://127.0.0.1:9/" } : [], .. args]), stdout.TrimEnd());
    }

    /// <summary>
    /// Recreates the tree file by file; a file already present at the target makes File.Copy throw.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
