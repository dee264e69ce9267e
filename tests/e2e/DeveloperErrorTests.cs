/*
 * Runs the shell program on tiny faulty games in a temporary folder and judges it from outside: by
 * exit code, by standard error and, for runs in a window, by the pixels of a screenshot. The
 * theories pick a game by its key in a shared table; its files are written to disk, then the
 * program is started headless or with a window. A renamed key must therefore be renamed in the
 * test data too. The remaining tests write their own files and cover dismissing the error screen,
 * a misplaced behaviour, unusable displays and the help text.
 */
using System.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

/// <summary>What a developer sees on standard error when the game is wrong, although the engine log is off.</summary>
public class DeveloperErrorTests
{
    /// <summary>
    /// The leading newline puts this after the mistake, so the line numbers expected in the
    /// messages, such as launcher.lua:1, stay those of the mistake itself.
    /// </summary>
    const string Update = "\nfunction update(dt) return 0 end\n";

    /// <summary>
    /// Script paths are relative to LuaScripts. The game without an entry script still gets an
    /// empty other.lua, so the script folder exists and the launcher alone is absent.
    /// </summary>
    static readonly Dictionary<string, (string File, string Text)[]> Games = new()
    {
        ["syntax error in the entry script"] = [("client/launcher.lua", "local x = = 1" + Update)],
        ["syntax error in a module"] = [("client/launcher.lua", "require('client.bad')" + Update), ("client/bad.lua", "local a\nlocal b = )\n")],
        ["missing entry script"] = [("client/other.lua", "")],
        ["require of a missing module"] = [("client/launcher.lua", "require('client.nothere')" + Update)],
        ["error in update"] = [("client/launcher.lua", "function update(dt)\n  error('boom in update')\nend\n")],
        ["bad scene JSON after boot"] = [("client/launcher.lua", "CS.Zarvik.Runtime.Director.Instance:RunScene('level')" + Update)],
        ["missing asset in a scene after boot"] = [("client/launcher.lua", "CS.Zarvik.Runtime.Director.Instance:RunScene('star')" + Update)],
        ["unknown scene"] = [("client/launcher.lua", "CS.Zarvik.Runtime.Director.Instance:RunScene('nowhere')" + Update)],
    };

    static ShellProgram.Result RunGame(TempFolder root, string game, params string[] extra) =>
        ShellProgram.Run([.. WriteGame(root, game), "--headless", "--frames", "5", .. extra]);

    // The game's files and the folder options of its run.
    static string[] WriteGame(TempFolder root, string game)
    {
        foreach (var (file, text) in Games[game]) root.Write("data/LuaScripts/" + file, text);
        // Both faulty scenes go into every game. Games that never run them must still report just
        // their own single error, so a scene nobody loads has to stay silent.
        root.Write("data/scenes/level.scene.json", "{ \"objects\": [ ");
        // This one is valid JSON; it fails later, when the sprite's path "stra.png" leads to no
        // asset.
        root.Write("data/res/scenes/star.scene.json", """
            { "objects": [ { "name": "Star", "components": [ { "type": "Engine.SpriteRenderer", "fields": { "sprite": { "asset": "res/sprites/stra.png" } } } ] } ] }
            """);
        return ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data"));
    }

    // The last frame of the game in a 480x270 window.
    static (ShellProgram.Frame Frame, ShellProgram.Result Output) Screenshot(TempFolder root, string game, int frames, params string[] extra)
    {
        var shot = Path.Combine(root.Path, "shot.png");
        var r = ShellProgram.Run([.. WriteGame(root, game), "--frames", frames.ToString(), "--size", "480x270", "--screenshot", shot, .. extra]);
        // Checked before the picture is read, so a run that failed shows its own error text
        // instead of a missing file.
        Assert.True(r.ExitCode == 0, r.Stderr);
        return (ShellProgram.Frame.Read(shot), r);
    }

    /// <summary>
    /// RunGame draws five frames, so the error in update comes five times: one full report and one
    /// line saying "repeated 4 times".
    /// </summary>
    [Theory]
    [InlineData("syntax error in the entry script", "[error] error loading module 'client/launcher.lua'", "client/launcher.lua:1: unexpected symbol near '='")]
    [InlineData("syntax error in a module", "[error] error loading module 'client.bad'", "client/bad.lua:2: unexpected symbol near ')'", "client/launcher.lua:1: in main chunk")]
    [InlineData("missing entry script", "[error] the entry script client/launcher.lua is missing; looked for: ", "data/LuaScripts/common/client/launcher.lua, ", "data/LuaScripts/client/launcher.lua")]
    [InlineData("require of a missing module", "[error] module 'client.nothere' not found (required at client/launcher.lua:1); looked for: ", "data/LuaScripts/client/nothere.lua")]
    [InlineData("error in update", "[error] client/launcher.lua:2: boom in update\nstack traceback:", "client/launcher.lua:2: in function 'update'",
        "[error] (repeated 4 times) client/launcher.lua:2: boom in update")]
    [InlineData("bad scene JSON after boot", "[error] SceneFormatException: scene 'level': ")]
    [InlineData("missing asset in a scene after boot",
        "[error] SceneFormatException: scene 'star': field \"sprite\" of SpriteRenderer on \"Star\": asset \"res/sprites/stra.png\" (Sprite) not found")]
    [InlineData("unknown scene", "[error] client/launcher.lua:1: no scene named 'nowhere'\n", "[C]: in method 'RunScene'")]
    public void Each_mistake_is_reported_once_on_standard_error(string game, params string[] expected)
    {
        using var root = new TempFolder();
        var r = RunGame(root, game);

        // A mistake in a script or scene does not end the program, which still runs its frames and
        // exits with 0.
        Assert.Equal(0, r.ExitCode);
        foreach (var text in expected) Assert.Contains(text, r.Stderr);
        // The line that sums up repeats also begins with "[error] ", so it is left out of the
        // count.
        Assert.Single(r.Stderr.Split('\n'), line => line.StartsWith("[error] ", StringComparison.Ordinal) && !line.Contains("(repeated"));
        Assert.DoesNotContain("   at ", r.Stderr); // no host stack for a script's mistake
    }

    /// <summary>
    /// Failures at boot or while loading a scene open the screen at once, so five frames are
    /// enough; an error in update has to persist for a full second first.
    /// </summary>
    [Theory]
    [InlineData("syntax error in the entry script", 5, "unexpected symbol near '='")]
    [InlineData("syntax error in a module", 5, "unexpected symbol near ')'")]
    [InlineData("missing entry script", 5, "the entry script client/launcher.lua is missing")]
    [InlineData("require of a missing module", 5, "module 'client.nothere' not found")]
    [InlineData("error in update", 90, "boom in update")] // a second and a half of frames: it came in every one
    [InlineData("bad scene JSON after boot", 5, "SceneFormatException: scene 'level'")]
    [InlineData("missing asset in a scene after boot", 5, "res/sprites/stra.png")]
    [InlineData("unknown scene", 5, "no scene named 'nowhere'")]
    public void Each_mistake_opens_the_error_screen_in_the_window(string game, int frames, string message)
    {
        using var root = new TempFolder();
        var (image, r) = Screenshot(root, game, frames);
        Assert.Contains(message, r.Stderr);

        // The red heading band across the top, with the heading's white letters in it, over a dark screen whose
        // message area below the band holds text too.
        Assert.Equal(Band, image.Pixel(2, 2));
        // Columns 2 and 477 of a picture 480 wide show that the band reaches across the window.
        Assert.Equal(Band, image.Pixel(477, 2));
        // Counting bright pixels shows that there is text without tying the test to the shape of
        // letters; the wording is checked on standard error above.
        Assert.True(Bright(image, 0, 0, 120, 40) > 20, "no heading in the band");
        Assert.True(Bright(image, 0, 70, 480, 60) > 40, "no message below the band");
    }

    [Fact]
    public void A_key_press_dismisses_the_error_screen_and_does_not_reach_the_game()
    {
        using var root = new TempFolder();
        // The scene fails while the script boots, so the screen is open by frame 3, when the
        // script says so. From then on update polls for Space and would print a key that got
        // through.
        root.Write("data/LuaScripts/client/launcher.lua", """
            CS.Zarvik.Runtime.Director.Instance:RunScene('level')
            local frame = 0
            function update(dt)
              frame = frame + 1
              if frame == 3 then print('screen open') end
              if CS.Engine.Input.KeyPressed(CS.Engine.Key.Space) then print('the game saw Space') end
            end
            """);
        root.Write("data/scenes/level.scene.json", "{ \"objects\": [ ");
        var shot = Path.Combine(root.Path, "shot.png");
        // The callback answers the script's line "screen open" with a key tap and every other line
        // with nothing. Tying the tap to that line, not to a delay, makes sure it comes while the
        // screen is open.
        var r = ShellProgram.RunConversation([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")),
            "--frames", "60", "--size", "480x270", "--screenshot", shot], line => line == "screen open" ? "shell.Input keyTap Space" : null);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("SceneFormatException: scene 'level'", r.Stderr);
        Assert.DoesNotContain("the game saw Space", r.Stdout);
        var image = ShellProgram.Frame.Read(shot);
        Assert.NotEqual(Band, image.Pixel(2, 2));
        Assert.Equal(0, Bright(image, 0, 0, 480, 270)); // the game's own window again: it has no camera, nothing drawn
    }

    /// <summary>
    /// Pixels are compared with this colour exactly, both for the open screen and for the dismissed
    /// one, so it has to follow the colour the error screen draws.
    /// </summary>
    static readonly (int, int, int) Band = (168, 30, 30);

    /// <summary>
    /// Counts the pixels whose three channels are all above 200 in a rectangle that must lie inside
    /// the picture. The band's own (168, 30, 30) does not count, so a hit there comes from the
    /// heading's letters.
    /// </summary>
    static int Bright(ShellProgram.Frame image, int x0, int y0, int width, int height)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (image.Pixel(x, y) is var (r, g, b) && r > 200 && g > 200 && b > 200) n++;
        return n;
    }

    [Theory]
    [InlineData("error in update")]
    [InlineData("syntax error in the entry script")]
    public void Quiet_leaves_standard_error_empty(string game)
    {
        using var root = new TempFolder();
        var r = RunGame(root, game, "--quiet");

        Assert.Equal(0, r.ExitCode);
        // Compared with the empty string, so the summary of repeats must be silenced as well as
        // the first report.
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void A_script_bound_behaviour_in_the_boot_scene_is_explained_once()
    {
        using var root = new TempFolder();
        root.Write("data/scenes/boot.scene.json", """
            { "objects": [
              { "name": "Launcher", "components": [ { "type": "Launcher" } ] },
              { "name": "Hud", "components": [ { "type": "Zarvik.Runtime.LuaMonoBehaviour", "fields": { "scriptName": "Hud", "scriptPath": "client.hud" } } ] } ] }
            """);
        // The script is complete and valid, which leaves its place in the boot scene as the one
        // thing to report.
        root.Write("data/LuaScripts/client/hud.lua", """
            Hud = {}
            function Hud.new(go) local o = {} function o:onAwake() end function o:onStart() end function o:onDestroy() end return o end
            """);
        root.Write("data/LuaScripts/client/launcher.lua", Update);
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--headless", "--frames", "3"]);

        Assert.Equal(0, r.ExitCode);
        // Single both checks that there is one error line and returns it for the two checks below.
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.StartsWith("[error] the script-bound behaviour 'Hud' (client.hud) on the object \"Hud\" is in the boot scene", line);
        Assert.Contains("onStart and onDestroy cannot run; move it to a scene loaded after boot", line);
    }

    [Fact]
    public void An_unreachable_display_is_an_error_not_a_crash()
    {
        using var root = new TempFolder();
        root.Write("data/LuaScripts/client/launcher.lua", Update);
        // WAYLAND_DISPLAY is set to null so that a Wayland session on the test machine cannot
        // provide the window instead.
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--frames", "1"],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null });

        // Unlike a script's mistake, a window that cannot be opened ends the program with 1.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("error: no window can be opened: the display DISPLAY=:4711 cannot be reached; use --headless", r.Stderr);
    }

    [Fact]
    public void A_display_without_OpenGL_is_an_error_not_a_crash()
    {
        // A virtual screen of its own without the GL extension: the window system gives no context.
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -extension GLX -nolisten tcp -screen 0 640x480x24")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            // With "-displayfd 1" Xvfb picks a free display number and writes it to standard
            // output once it is ready, so this read also waits for the server. An empty result
            // means it did not start.
            var display = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(display), "Xvfb named no display");
            using var root = new TempFolder();
            root.Write("data/LuaScripts/client/launcher.lua", Update);
            var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--frames", "1"],
                environment: new Dictionary<string, string?> { ["DISPLAY"] = ":" + display, ["WAYLAND_DISPLAY"] = null });

            Assert.Equal(1, r.ExitCode);
            Assert.Contains("error: no window can be opened: the display gives no usable OpenGL context (GLX: GLX extension not found); use --headless", r.Stderr);
        }
        finally
        {
            // In the finally block, so a failed assertion leaves no server running.
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }

    [Fact]
    public void Run_help_prints_the_programs_usage_and_touches_nothing_else()
    {
        // A copy of ./run beside the usage text alone: any step beyond printing would fail for lack of the rest.
        using var root = new TempFolder();
        var usage = File.ReadAllText(Path.Combine(ShellProgram.RepoRoot, "desktop", "usage.txt"));
        root.Write("desktop/usage.txt", usage);
        var script = root.Write("run", File.ReadAllText(Path.Combine(ShellProgram.RepoRoot, "run")));
        foreach (var help in new[] { "--help", "-h" })
        {
            // "--headless" stands in front to show that help is honoured after other options too.
            using var p = Process.Start(new ProcessStartInfo("bash", [script, "--headless", help]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // The output is read before the wait, because a child blocked on a full pipe would not
            // exit.
            var stdout = p.StandardOutput.ReadToEnd();
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, stderr);
            Assert.Equal(usage, stdout);
        }
        // Nothing was created beside the two entries written above; they are sorted because the
        // file system promises no order.
        Assert.Equal(["desktop", "run"], Directory.GetFileSystemEntries(root.Path).Select(Path.GetFileName).Order());

        var program = ShellProgram.Run(["--help"]);
        // Only the text has to match here: the program may end its output with other line breaks
        // than the file.
        Assert.Equal(usage.TrimEnd(), program.Stdout.TrimEnd());
        Assert.Contains("--quiet", usage);
    }
}
