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
            string? answer = (step, line) switch
            {
                (0, "button MoonButton ready") => "DropButton Click",
                (1, _) when line.StartsWith("a crate landed") => "MoonButton Click",
                (2, "button BackButton ready") => "BackButton Click",
                _ => null,
            };
            if (answer is not null) step++;
            return answer;
        });

        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, step);
        Assert.Equal(
            ["sample game: launcher.lua running", "button DropButton ready", "button MoonButton ready"], lines[..3]);
        Assert.StartsWith("a crate landed at x = ", lines[3]);
        Assert.Equal(["going to moon", "button BackButton ready", "going to menu", "button DropButton ready", "button MoonButton ready"], lines[4..]);
    }
}
