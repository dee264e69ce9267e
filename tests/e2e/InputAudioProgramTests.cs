/*
 * Runs the shell program headless on small games written to a temporary folder, and judges each
 * run by its exit code, standard output and standard error. Each game's launcher.lua prints from
 * its update function, so the expected lines state what the engine reported on which frame. The
 * program is started only after the game files are written, and the exit code is checked first so
 * that a failed run shows its standard error.
 */
using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class InputAudioProgramTests
{
    [Fact]
    public void Scripted_input_messages_reach_the_scripts_frame_by_frame_under_headless()
    {
        using var root = new TempFolder();
        // Each printed line is a snapshot of one frame: P, H and R mean pressed, held and
        // released, and a dash means not.
        root.Write("data/LuaScripts/client/launcher.lua", """
            local I, K, B = CS.Engine.Input, CS.Engine.Key, CS.Engine.MouseButton
            local frame = 0
            function update(dt)
              frame = frame + 1
              local p = I.PointerPosition
              print(string.format('%d space %s%s%s right %s%s text [%s] at %d,%d wheel %g back %s', frame,
                I.KeyPressed(K.Space) and 'P' or '-', I.KeyHeld(K.Space) and 'H' or '-', I.KeyReleased(K.Space) and 'R' or '-',
                I.ButtonHeld(B.Right) and 'H' or '-', I.ButtonReleased(B.Right) and 'R' or '-',
                I.TypedText, p.X, p.Y, I.WheelDelta.Y, tostring(I.BackReleased)))
              return 0
            end
            """);
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--headless", "--frames", "3",
            "--message", "shell.Input keyTap Space", "--message", "shell.Input buttonDown Right", "--message", "shell.Input pointer 40 50",
            "--message", "shell.Input type héllo wörld", "--message", "shell.Input wheel -1", "--message", "shell.Input keyTap Escape",
            "--message", "shell.Input keyTap Nope"]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        // A tap spans two frames: Space is pressed and held on frame 1, released on frame 2 and
        // idle on frame 3. Escape's release is what BackReleased reports, hence true on frame 2
        // only. The button and pointer keep their state, while text and wheel last one frame.
        Assert.Equal([
            "1 space PH- right H- text [héllo wörld] at 40,50 wheel -1 back false",
            "2 space --R right H- text [] at 40,50 wheel 0 back true",
            "3 space --- right H- text [] at 40,50 wheel 0 back false",
        ], r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // An unknown key name only warns; the exit code above is still 0.
        Assert.Contains("warning: shell.Input: \"Nope\" is no Key", r.Stderr);
    }

    [Fact]
    public void Sources_run_their_clocks_silently_under_headless_with_one_note()
    {
        using var root = new TempFolder();
        File.WriteAllBytes(root.Write("data/res/sound/beep.wav", ""), TestWav.Silence(0.3));
        root.Write("data/scenes/boot.scene.json", """
            { "objects": [
              { "name": "Launcher", "components": [ { "type": "Launcher" } ] },
              { "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "res/sound/beep.wav" }, "playOnStart": true } } ] } ] }
            """);
        // Because was starts as nil, frame 1 prints whatever the state is, and later frames print
        // only on a change. The one-shot started every frame must not keep IsPlaying true.
        root.Write("data/LuaScripts/client/launcher.lua", """
            local s = CS.Engine.SceneObject.Find('Speaker'):GetComponent(CS.typeof(CS.Engine.AudioSource))
            local frame, was = 0, nil
            function update(dt)
              frame = frame + 1
              s:PlayOneShot(s.Clip)
              if s.IsPlaying ~= was then print('frame ' .. frame .. ' playing ' .. tostring(s.IsPlaying)) was = s.IsPlaying end
              return 0
            end
            """);
        // 40 frames take at least 0.66 s (the first one boots the game): the 0.3 s clip ends within them.
        var r = ShellProgram.Run([.. ShellProgram.Folders(root.Path, Path.Combine(root.Path, "data")), "--headless", "--frames", "40"]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("frame 1 playing true", lines[0]);
        // Exactly one further line may follow, so the clip stops once and does not start again.
        Assert.Matches(@"^frame ([2-9]|[1-3][0-9]|40) playing false$", Assert.Single(lines[1..]));
        Assert.Single(r.Stderr.Split('\n'), l => l == "note: --headless: sounds are not played");
    }
}
