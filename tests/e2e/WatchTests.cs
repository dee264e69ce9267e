/*
 * Runs the shell with --watch and checks what an edit to a script does. The first test rewrites
 * the launcher while the game is running and reads the restart from stdout and stderr. The theory
 * asks SourceWatch.IsWatched directly which paths count. The last test builds bundles first and
 * expects the switch to be turned off with a note.
 */
using Tests.Support;
using Xunit;
using Zarvik.Bundler;

namespace Tests.EndToEnd;

public class WatchTests
{
    /// <summary>
    /// A string.Format template: {0} is the text to print and {1} an extra Lua statement, so a
    /// literal brace in the Lua would have to be doubled. The global runs counts how often the
    /// script ran in one Lua state.
    /// </summary>
    const string Script = """
        runs = (runs or 0) + 1
        print('{0}, run ' .. runs)
        {1}
        function update(dt) return 0 end
        """;

    [Fact]
    public void An_edited_script_restarts_the_game_once_in_a_fresh_Lua_state()
    {
        using var root = new TempFolder();
        var launcher = root.Write("data/LuaScripts/client/launcher.lua", string.Format(Script, "version 1", ""));

        var r = ShellProgram.RunConversation([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--headless", "--frames", "1800", "--watch"], line =>
        {
            // Version 1's own output triggers the edit, so the file changes only after the script
            // has run. Version 2 calls Quit while it loads, which ends the conversation.
            if (line.StartsWith("version 1", StringComparison.Ordinal))
                File.WriteAllText(launcher, string.Format(Script, "version 2", "CS.Engine.Application.Quit()"));
            return null;
        });

        Assert.True(r.ExitCode == 0, r.Stderr);
        // A fresh state: the first run's global is gone.
        Assert.Equal("version 1, run 1\nversion 2, run 1\n", r.Stdout);
        // The save's burst of file events gives one restart.
        Assert.Single(r.Stderr.Split('\n'), l => l == "watch: LuaScripts/client/launcher.lua changed: the game restarts");
    }

    [Theory]
    [InlineData("LuaScripts/client/launcher.lua", true)]
    [InlineData("LuaScripts/common/sample/orbit.lua", true)]
    [InlineData("scenes/menu.scene.json", true)]
    [InlineData("scenes/old/menu.scene.json", false)] // the shell reads the scenes folder itself only
    [InlineData("res/scenes/levels/one.scene.json", true)] // scene assets, in folders too
    [InlineData("LuaScripts/client/.launcher.lua.swp", false)]
    [InlineData("LuaScripts/client/.#launcher.lua", false)]
    [InlineData("LuaScripts/client/notes.txt", false)]
    [InlineData("res/ui/a.png", false)]
    [InlineData("launcher.lua", false)]
    public void Watch_follows_the_scripts_and_the_scene_files(string file, bool watched) =>
        Assert.Equal(watched, global::Desktop.SourceWatch.IsWatched(file));

    [Fact]
    public void With_bundles_watch_is_off_and_says_so()
    {
        using var root = new TempFolder();
        var data = Path.Combine(root.Path, "data");
        root.Write("data/LuaScripts/client/launcher.lua", "print('bundled')");
        var folders = ShellProgram.Folders(root.Path, data);
        // The shell is given the same folders[3], so the bundles must be built before it runs.
        Assert.Equal(0, BundlerCommand.Run(["build", data, folders[3]], TextWriter.Null, TextWriter.Null));

        var r = ShellProgram.Run([.. folders, "--headless", "--frames", "2", "--watch"]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("bundled\n", r.Stdout);
        Assert.Contains($"note: --watch is off: the game runs from the bundles in {folders[3]}", r.Stderr);
    }
}
