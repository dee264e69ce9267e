/*
 * Checks AudioSource from two sides: the state it reports and the commands it queues for the host
 * that makes the sound. The tests call the source, step the fixture's world to move its clock, and
 * then take the queued commands. Taking them empties the queue, so each check sees what was sent
 * since the last one. No sound is played; the clips are generated silence, because only their
 * length matters here.
 */
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class AudioSourceTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    AudioSource Source(double seconds = 1)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = new AudioClip(TestWav.Silence(seconds), "wav", "beep");
        // Empties the queue after the setup, so a test sees just the commands it causes itself.
        m_Shell.World.Audio.TakeCommands();
        return s;
    }

    /// <summary>
    /// Gives the kinds of the waiting commands in order, separated by spaces, or an empty string if
    /// there are none. It also removes them, so a second call in a row returns an empty string.
    /// </summary>
    string Sent() => string.Join(" ", m_Shell.World.Audio.TakeCommands().Select(c => c.Kind));

    static string State(AudioSource s) => s.IsPlaying ? "playing" : s.IsPaused ? "paused" : "stopped";

    [Fact]
    public void Play_pause_resume_and_stop_change_the_state_and_send_one_command_each()
    {
        var s = Source();
        // The steps run on one source, and each starts from the state the one before left behind,
        // so their order is part of the test.
        var steps = new (Action act, string state, string sent)[]
        {
            (s.Pause, "stopped", ""),        // nothing to pause
            (s.Play, "playing", "Play"),
            (s.Resume, "playing", ""),       // not paused
            (s.Pause, "paused", "Pause"),
            (s.Pause, "paused", ""),
            (s.Resume, "playing", "Resume"),
            (s.Play, "playing", "Play"),     // from the beginning again
            (s.Stop, "stopped", "Stop"),
            (s.Stop, "stopped", ""),
        };
        foreach (var (act, state, sent) in steps)
        {
            act();
            Assert.Equal((state, sent), (State(s), Sent()));
        }
    }

    // A one-second clip, frames of a quarter second, the source played before the first.
    [Theory]
    [InlineData(false, 1f, 3, "playing", 0.75f)]
    [InlineData(false, 1f, 4, "stopped", 0f)]   // ends at its length
    [InlineData(true, 1f, 5, "playing", 0.25f)] // starts over
    [InlineData(false, 2f, 2, "stopped", 0f)]   // twice as fast
    public void The_clock_ends_or_loops_the_clip_at_its_length(bool loop, float pitch, int frames, string state, float time)
    {
        var s = Source(1);
        s.Loop = loop;
        s.Pitch = pitch;
        s.Play();
        // With a one-second clip, four frames reach exactly 1.0, which already counts as the end
        // and puts the time back to 0. Looping for five frames gives 1.25, and the 0.25 past the
        // end is kept. Pitch 2 covers the second in two frames.
        m_Shell.Frames(frames, 0.25f);
        Assert.Equal((state, time), (State(s), s.Time));
        Assert.Equal("Play", Sent()); // the end is the host's own: no command
    }

    [Fact]
    public void A_paused_clock_stands_still_and_a_clip_of_unknown_length_plays_until_the_host_reports_it()
    {
        var s = Source(1);
        s.Play();
        m_Shell.Frames(2, 0.25f);
        s.Pause();
        m_Shell.Frames(8, 0.25f);
        Assert.Equal(("paused", 0.5f), (State(s), s.Time));

        // These bytes are just the start of an Ogg stream, with no length to be read from them, so
        // the source has nothing to end at and stays playing for the two seconds stepped below.
        var ogg = new AudioClip([.. "OggS"u8, 0, 2], "ogg");
        s.Clip = ogg;
        s.Play();
        m_Shell.Frames(8, 0.25f);
        Assert.Equal("playing", State(s));
        // The clock is already past 0.5 when the length arrives, so the source stops in the next
        // frame.
        ogg.ReportDecodedLength(0.5f);
        m_Shell.Frames(1, 0.25f);
        Assert.Equal("stopped", State(s));
    }

    [Fact]
    public void Settings_changed_while_sounding_are_sent_and_bad_ones_refused()
    {
        var s = Source();
        // A stopped source keeps the value without sending it; the Play command carries it later,
        // as the first expected entry shows.
        s.Volume = 0.5f; // stopped: nothing to tell
        Assert.Equal("", Sent());
        s.Play();
        // 7 is clamped to 1, unlike NaN, which is refused below.
        s.Volume = 7f;
        s.Loop = true;
        var sent = m_Shell.World.Audio.TakeCommands();
        // Each Change carries the current settings together, so the one caused by Loop repeats the
        // volume of 1.
        Assert.Equal([(AudioCommandKind.Play, false, 0.5f), (AudioCommandKind.Change, false, 1f), (AudioCommandKind.Change, true, 1f)],
            sent.Select(c => (c.Kind, c.Loop, c.Volume)));
        // The voice number ties the commands to their source, so Play and both Changes must use
        // the same one.
        Assert.All(sent, c => Assert.Equal(s.InstanceId, c.Voice));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Pitch = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Volume = float.NaN);
    }

    [Fact]
    public void A_one_shot_plays_beside_the_source_without_changing_its_state()
    {
        var s = Source();
        s.Volume = 0.25f;
        s.Pitch = 1.5f;
        var other = new AudioClip(TestWav.Silence(0.1), "wav", "click");
        s.PlayOneShot(other);
        var c = Assert.Single(m_Shell.World.Audio.TakeCommands());
        // The one-shot takes the source's volume and pitch but its own clip, and it does not loop.
        Assert.Equal((AudioCommandKind.PlayOneShot, other, 0.25f, 1.5f, false), (c.Kind, c.Clip, c.Volume, c.Pitch, c.Loop));
        Assert.Equal("stopped", State(s));
        Assert.Throws<ArgumentNullException>(() => s.PlayOneShot(null!));
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it_and_playing_without_a_clip_only_warns()
    {
        var s = Source();
        s.Play();
        s.Enabled = false;
        Assert.Equal(("stopped", "Play Stop"), (State(s), Sent()));
        // Ignored with a warning and not remembered: enabling the source afterwards does not start
        // it, so the second round also shows a single Play.
        s.Play(); // not enabled
        s.Enabled = true;
        s.Play();
        EngineObject.Destroy(s.SceneObject);
        // Destroy alone is not enough here; a frame is stepped so that the removal is carried out
        // and its Stop is queued before the check.
        m_Shell.Frames();
        Assert.Equal(("stopped", "Play Stop"), (State(s), Sent()));

        var bare = new SceneObject("Bare").AddComponent<AudioSource>();
        bare.Play();
        Assert.Equal(("stopped", ""), (State(bare), Sent()));
        // One warning is from playing while disabled, the other from the source without a clip.
        Assert.Equal(2, m_Shell.Logs.Texts(LogLevel.Warning).Count(t => t.Contains("[AudioSource]") && t.Contains("Play ignored")));
    }

    [Fact]
    public void A_source_authored_in_a_scene_file_plays_on_start()
    {
        // The file has to be in place before the scene loads, because the scene refers to it by
        // its path below the data folder.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(m_Shell.DataPath, "res/sound")).FullName, "beep.wav"), TestWav.Silence(2));
        m_Shell.Scenes.Add(SceneDefinition.Parse("""
            { "objects": [ { "name": "Speaker", "components": [ { "type": "AudioSource", "fields": {
                "clip": { "asset": "res/sound/beep.wav" }, "loop": true, "volume": 0.5, "pitch": 1.5, "playOnStart": true } } ] } ] }
            """, "s"));
        m_Shell.World.LoadSceneNow("s");
        var s = m_Shell.World.FindObject("Speaker")!.GetComponent<AudioSource>()!;
        // Loading sets the fields but does not start the sound: playOnStart takes effect in the
        // first frame, so the state is still "stopped" here. The clip's name comes from the file
        // name and its length from the WAV data.
        Assert.Equal(("beep", 2f, true, 0.5f, 1.5f, "stopped"), (s.Clip!.Name, s.Clip.Length, s.Loop, s.Volume, s.Pitch, State(s)));
        m_Shell.Frames();
        var c = Assert.Single(m_Shell.World.Audio.TakeCommands());
        Assert.Equal((AudioCommandKind.Play, s.Clip, true, 0.5f, 1.5f), (c.Kind, c.Clip, c.Loop, c.Volume, c.Pitch));
        Assert.Equal("playing", State(s));
    }
}
