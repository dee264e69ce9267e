/*
 * Holds the README's tutorial to the example folder, first as text, file by file, then as a
 * working procedure run through the bundler, the update server and the shell program. The second
 * test keeps its whole state under one temporary folder: a key pair, a copy of the example, a
 * packaged version 1 and a signed version 2 for the server to offer. The order of steps matters:
 * the keys come before any run or signing that names them, and the last run passes only because
 * the run before it left its download behind.
 */
using System.Text.RegularExpressions;
using Tests.Support;
using Xunit;
using Zarvik.Bundler;
using Zarvik.UpdateServer;

namespace Tests.EndToEnd;

/// <summary>The README's "Your first game": its files are those of examples/first-game, and its steps work.</summary>
public partial class FirstGameTests
{
    static readonly string Example = Path.Combine(ShellProgram.RepoRoot, "examples", "first-game");

    [Fact]
    public void The_walk_throughs_code_blocks_are_exactly_the_example_files()
    {
        var readme = File.ReadAllText(Path.Combine(ShellProgram.RepoRoot, "README.md"));
        // The newlines on both sides tie the match to a whole heading line, so the same words
        // inside a sentence or a longer heading do not count.
        int start = readme.IndexOf("\n## Your first game\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no section \"Your first game\"");
        // Searching from start + 1 skips the newline that opens this section's own heading, which
        // would otherwise match again. Another level-two heading has to follow the section, since
        // the slice below uses this index as it is.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = readme[start..end];

        // Maps the path after `~/games/first/` to the block's body, final newline included.
        // ToDictionary throws on a repeated key, so the section may show a given file just once.
        var blocks = FileBlock().Matches(section).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        // Only .lua and .json files are held against the README; an image in the example needs no
        // code block. Both sides are sorted, so the order of the walk-through is free.
        var files = Directory.EnumerateFiles(Example, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".lua", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(Example, f)).Order().ToArray();
        Assert.Equal(files, blocks.Keys.Order().ToArray());
        // The comparison is exact: a changed space or a missing last newline in either place fails
        // the test.
        foreach (var file in files) Assert.Equal(File.ReadAllText(Path.Combine(Example, file)), blocks[file]);
    }

    [Fact]
    public void The_walk_through_runs_clicks_bundles_and_updates_to_version_2()
    {
        using var root = new TempFolder();
        var first = Path.Combine(root.Path, "first");
        Copy(Example, first);
        var keys = Path.Combine(root.Path, "keys");
        Assert.Equal(0, BundlerCommand.Run(["keygen", keys], TextWriter.Null, TextWriter.Null));
        // Builds the arguments shared by the runs below. Slot 3 of the folder arguments is
        // replaced by the packaged folder to use; the first run names a path that nothing creates,
        // so its game can come only from the loose files. The 1800 frames cap a run whose game
        // does not quit.
        string[] Run(string packaged, params string[] extra)
        {
            var folders = ShellProgram.Folders(root.Path, first);
            folders[3] = packaged;
            return [.. folders, "--headless", "--frames", "1800", "--update-public-key", Path.Combine(keys, ManifestSigner.PublicKeyFile), .. extra];
        }

        // Steps 1 to 4, from the loose files: the button (its centre at 320, 312 of the 640x360 design) clicked,
        // then Escape, the Back key, ends the game through the behaviour's onExit.
        var loose = ShellProgram.RunConversation(Run(Path.Combine(root.Path, "none"), "--message", "shell.Input pointer 320 312"), line => line switch
        {
            "ready: My first game, version 1" => "shell.Input buttonTap Left",
            "clicked 1" => "shell.Input keyTap Escape",
            _ => null,
        });
        Assert.True(loose.ExitCode == 0, loose.Stderr);
        // Each reply is sent in answer to a printed line, so Escape goes out after the click was
        // counted. The exact list also rules out a second click or a stray print.
        Assert.Equal(["ready: My first game, version 1", "clicked 1"], Lines(loose.Stdout));
        Assert.DoesNotContain("[error]", loose.Stderr);

        // Step 5: version 1 bundled, as installed. Step 6: version 2 with a new title and a green ship, served.
        var packaged = Path.Combine(root.Path, "first-packaged");
        // Without sign arguments the installed version's manifest is built unsigned; the served
        // one below gets the private key.
        Bundle(first, packaged, 1);
        var next = Path.Combine(root.Path, "first-next");
        Copy(first, next);
        var scene = Path.Combine(next, "res", "scenes", "main.scene.json");
        // The closing quote is part of the pattern, so a string ending in `version 1` changes
        // while one ending in `version 10` would not.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("version 1\"", "version 2\""));
        // Copy has already put a ship.png there, and File.Copy throws on an existing target unless
        // told to overwrite. This sprite and the edited scene are the two changes behind the
        // expected "2 file(s)".
        File.Copy(Path.Combine(ShellProgram.RepoRoot, "game", "updates", "v2", "res", "sprites", "ship.png"),
            Path.Combine(next, "res", "sprites", "ship.png"), overwrite: true);
        var served = Path.Combine(root.Path, "first-update");
        Bundle(next, served, 2, "--sign-key", Path.Combine(keys, ManifestSigner.PrivateKeyFile));

        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // The server runs inside the test process and is not awaited here. Port 0 lets the system
        // pick a free port, so the URL has to be read back from its output.
        var server = UpdateServerCommand.RunAsync([served, "--port", "0"], output, TextWriter.Null, stop.Token);
        var url = WaitForUrl(output, server);
        // Escape is sent for version 2 alone; a run stuck on version 1 gets no reply and goes on
        // to its frame limit.
        Func<string, string?> quitOnVersion2 = line => line == "ready: My first game, version 2" ? "shell.Input keyTap Escape" : null;
        var updated = ShellProgram.RunConversation(Run(packaged, "--update-url", url), quitOnVersion2, timeoutSeconds: 90);
        stop.Cancel();
        server.Wait();

        Assert.True(updated.ExitCode == 0, updated.Stderr);
        // No "ready" line for version 1 is expected, so the update has to finish before the old
        // scene reports itself.
        Assert.Equal(["update: 2 file(s) downloaded, restarting", "ready: My first game, version 2"], Lines(updated.Stdout));
        // This run has no update URL and the same packaged version 1, so version 2 can come only
        // from what the previous run stored.
        var again = ShellProgram.RunConversation(Run(packaged), quitOnVersion2);
        Assert.Equal(["ready: My first game, version 2"], Lines(again.Stdout));
    }

    /// <summary>
    /// Builds the bundles first, then writes the manifest into the same folder, because the
    /// manifest command reads what the build left there. The sign arguments are appended to the
    /// manifest command as given.
    /// </summary>
    static void Bundle(string data, string packaged, int version, params string[] sign)
    {
        Assert.Equal(0, BundlerCommand.Run(["build", data, packaged], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, BundlerCommand.Run(["manifest", packaged, "--version-code", version.ToString(), "--out", Path.Combine(packaged, "manifest.bytes"), .. sign],
            TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Polls the server's output up to 200 times, 25 ms apart, about five seconds. It gives up
    /// sooner if the server task ends, and the exception then carries what was printed.
    /// </summary>
    static string WaitForUrl(StringWriter output, Task<int> server)
    {
        for (int i = 0; i < 200 && !server.IsCompleted; i++)
        {
            var text = output.ToString();
            var at = text.IndexOf("http://", StringComparison.Ordinal);
            if (at >= 0) return text[at..].Split('\n')[0].Trim();
            Thread.Sleep(25);
        }
        throw new InvalidOperationException("the update server did not start: " + output);
    }

    /// <summary>
    /// Trimming and dropping empties work together: "a\r\n \nb\n" gives ["a", "b"].
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Creates folders as files need them, so empty ones are not carried over. An existing target
    /// file makes File.Copy throw, so the destination should be fresh.
    /// </summary>
    static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // A code block right after a line naming the file ("`~/games/first/PATH`:").
    [GeneratedRegex(@"`~/games/first/([^`]+)`:\n\n```[a-z]*\n(.*?\n)```", RegexOptions.Singleline)]
    private static partial Regex FileBlock();
}
