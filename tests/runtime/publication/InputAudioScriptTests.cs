/*
 * Checks that Lua scripts can read the frame's input and control an audio source through the CS
 * tables. The constructor brings up the script engine and a Launcher first; each test then
 * prepares state on the host side, runs a chunk and compares what it returns or the audio commands
 * it leaves behind.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class InputAudioScriptTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public InputAudioScriptTests()
    {
        _ = LuaEngine.Instance;
        new SceneObject("Launcher").AddComponent<Launcher>();
    }

    public void Dispose() => m_Shell.Dispose();

    object? Run(string chunk) => m_Shell.RunLua(chunk);

    /// <summary>
    /// All rows read the same frame, in which Space and the middle button are down, so a key that
    /// has just gone down counts as both pressed and held. Enumeration members compare equal to
    /// plain numbers, such as Key.Digit0 to 26.
    /// </summary>
    [Theory]
    [InlineData("local I, K = CS.Engine.Input, CS.Engine.Key return I.KeyPressed(K.Space) and I.KeyHeld(K.Space) and not I.KeyReleased(K.Space) and not I.KeyHeld(K.A)")]
    [InlineData("local I = CS.Engine.Input return I.ButtonPressed(CS.Engine.MouseButton.Middle) and not I.ButtonHeld(CS.Engine.MouseButton.Left)")]
    [InlineData("return CS.Engine.Input.TypedText == 'añ'")]
    [InlineData("local p = CS.Engine.Input.PointerPosition return p.X == 12 and p.Y == 34 and CS.Engine.Input.WheelDelta.Y == 1")]
    [InlineData("return not CS.Engine.Input.GamepadConnected(0) and CS.Engine.Input.GamepadAxisValue(0, CS.Engine.GamepadAxis.LeftX) == 0")]
    [InlineData("return CS.Engine.Key.Digit0 == 26 and CS.Engine.GamepadButton.Start == 14")]
    public void Scripts_read_the_frames_input(string chunk)
    {
        var f = new InputFrame { Text = "añ", Pointer = new(12, 34), Wheel = new(0, 1) };
        f.SetKey(Key.Space, true);
        f.SetButton(MouseButton.Middle, true);
        Input.SetFrame(f);
        Assert.Equal(true, Run(chunk));
    }

    /// <summary>
    /// 500 is no key, and the message must name both the argument's position and the value.
    /// </summary>
    [Fact]
    public void A_bad_key_number_raises_a_script_error()
    {
        var e = Assert.ThrowsAny<Exception>(() => Run("return CS.Engine.Input.KeyHeld(500)"));
        Assert.Contains("bad argument #1 to 'KeyHeld'", e.Message);
        Assert.Contains("500", e.Message);
    }

    /// <summary>
    /// Setting Volume, Loop and PlayOnStart queues no command; the five calls queue one each, in
    /// call order. IsPlaying is still false after PlayOneShot, so a one-shot does not count as the
    /// source playing.
    /// </summary>
    [Fact]
    public void Scripts_play_pause_and_stop_a_source_and_play_one_shots()
    {
        var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();
        speaker.Clip = new AudioClip(TestWav.Silence(1), "wav", "beep");
        Assert.Equal(true, Run("""
            local s = CS.Engine.SceneObject.Find('Speaker'):GetComponent(CS.typeof(CS.Engine.AudioSource))
            s.Volume = 0.5  s.Loop = true  s.PlayOnStart = false
            s:Play()
            local playing = s.IsPlaying
            s:Pause()
            local paused = s.IsPaused and not s.IsPlaying
            s:Resume() s:Stop()
            s:PlayOneShot(s.Clip)
            return playing and paused and not s.IsPlaying and s.Clip.Length == 1
            """));
        Assert.Equal([AudioCommandKind.Play, AudioCommandKind.Pause, AudioCommandKind.Resume, AudioCommandKind.Stop, AudioCommandKind.PlayOneShot],
            m_Shell.World.Audio.TakeCommands().Select(c => c.Kind));
    }
}
