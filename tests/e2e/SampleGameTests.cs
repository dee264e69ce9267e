/*
 * Plays the repository's own sample game headless, as a conversation: a callback gets the
 * program's output line by line and returns a host message to send, or null to send nothing. The
 * first two tests keep a step counter, so that a line which appears again after a scene change is
 * not answered twice. Afterwards the collected output is compared with the expected sequence of
 * lines. Settings go to a temporary folder, which the language test shares between two runs.
 */
using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class SampleGameTests
{
    [Fact]
    public void The_sample_games_buttons_drop_crates_that_land_and_change_the_scene()
    {
        using var root = new TempFolder();
        var data = Path.Combine(ShellProgram.RepoRoot, "game");
        // Host messages stand in for the pointer: "DropButton Click" is what a click on that button does.
        int step = 0;
        var r = ShellProgram.RunConversation([.. ShellProgram.Folders(root.Path, data), "--headless", "--frames", "300"], line =>
        {
            // The last button of interest must be ready before the first click. When the menu
            // comes back it prints the same ready lines, but step is 3 by then and no arm matches.
            string? answer = (step, line) switch
            {
                (0, "button LanguageButton ready") => "DropButton Click",
                (1, _) when line.StartsWith("a crate landed") => "MoonButton Click",
                (2, "button BackButton ready") => "BackButton Click",
                _ => null,
            };
            if (answer is not null) step++;
            return answer;
        });

        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Checked before the lines, since a click that was never sent would make them differ
        // anyway.
        Assert.Equal(3, step);
        Assert.Equal(
            ["sample game: launcher.lua running", "button DropButton ready", "button MoonButton ready", "button LanguageButton ready", "button GalleryButton ready"], lines[..5]);
        // Only the start is compared, so the test does not depend on where the crate lands.
        Assert.StartsWith("a crate landed at x = ", lines[5]);
        // The rest must match in full, so a second landed crate would fail here.
        Assert.Equal(["going to moon", "button BackButton ready", "going to menu", "button DropButton ready", "button MoonButton ready", "button LanguageButton ready", "button GalleryButton ready"], lines[6..]);
    }

    [Fact]
    public void The_menus_gallery_button_opens_the_gallery_whose_back_button_returns_to_the_menu()
    {
        using var root = new TempFolder();
        var data = Path.Combine(ShellProgram.RepoRoot, "game");
        int step = 0;
        var r = ShellProgram.RunConversation([.. ShellProgram.Folders(root.Path, data), "--headless", "--frames", "240"], line =>
        {
            string? answer = (step, line) switch
            {
                (0, "button GalleryButton ready") => "GalleryButton Click",
                (1, "button BackButton ready") => "BackButton Click",
                _ => null,
            };
            if (answer is not null) step++;
            return answer;
        });

        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, step);
        // Skips the menu's start-up lines and ignores what the menu prints after the return.
        Assert.Equal(["going to gallery", "gallery: no update server; the avatar stays the placeholder", "button BackButton ready", "going to menu"],
            lines.SkipWhile(l => l != "going to gallery").Take(4));
        // With no error line the null becomes an empty string and the check passes; otherwise the
        // failure shows the first such line.
        Assert.Equal("", r.Stderr.Split('\n').FirstOrDefault(l => l.StartsWith("[error]")) ?? "");
    }

    [Fact]
    public void The_language_button_cycles_the_languages_and_the_choice_is_there_at_the_next_start()
    {
        using var root = new TempFolder();
        var data = Path.Combine(ShellProgram.RepoRoot, "game");
        // Both calls use the same root, so the second run starts with the settings the first one
        // stored.
        string[] Run(int clicks)
        {
            // Counts down only on matching lines, as && stops early. With 2 clicks, the ready line
            // and "language: ZH" are answered, and "language: ZH_TW" finds 0 left.
            int left = clicks;
            var r = ShellProgram.RunConversation([.. ShellProgram.Folders(root.Path, data), "--headless", "--frames", "240", "--system-language", "EN"],
                // a click once the menu is up, and one more after each language line while clicks are left
                line => (line == "button LanguageButton ready" || line.StartsWith("language: ")) && left-- > 0 ? "LanguageButton Click" : null);
            Assert.True(r.ExitCode == 0, r.Stderr);
            return r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("language: ")).ToArray();
        }

        Assert.Equal(["language: ZH", "language: ZH_TW"], Run(2)); // from the English of the device
        // The device language is EN in this run too; one click leading to EN shows that the stored
        // choice won over it.
        Assert.Equal(["language: EN"], Run(1)); // from the Traditional Chinese stored by the first run
        Assert.Contains("\"EN\"", File.ReadAllText(Path.Combine(root.Path, "settings", "prefs.json")));
    }
}
