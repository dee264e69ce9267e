/*
 * Checks how AnimationPlayer advances a clip and sends its events, and how AnimationClip is read
 * from JSON. Playback tests put a Listener and a player on one object, step the fixture's world by
 * a fixed number of seconds per frame, and compare the "frame:parameter" strings the Listener
 * collected. Expected frame numbers therefore depend on how many frames the same test has already
 * run. The clip file tests need no player: they parse text and inspect the clip or the exception
 * message.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so each starts with
    /// its own fixture, and the first frame stepped is frame 1 in the expected strings.
    /// </summary>
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>Writes down each event it receives as "frame:parameter".</summary>
    public class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Runs inside the event call, after the event is recorded, so a test can act on the player
        /// while it is still working through a frame.
        /// </summary>
        public Action<string>? Then;

        /// <summary>
        /// Reached by name: the clips give the string "OnAnimationEvent" as the function, so
        /// renaming this method without changing those strings would leave Heard empty.
        /// </summary>
        void OnAnimationEvent(string what)
        {
            Heard.Add($"{FrameTime.FrameCount}:{what}");
            Then?.Invoke(what);
        }
    }

    public class Thrower : Behaviour
    {
        void OnAnimationEvent(string what)
        {
            // Fails on the middle event alone, so the start and end events show whether sending
            // goes on after the failure.
            if (what == "half") throw new InvalidOperationException("receiver broke");
        }
    }

    /// <summary>One second with events at its start, its middle and its end.</summary>
    static AnimationClip Clip(bool loop = true) => new("walk", 1, loop,
    [
        new AnimationEvent(1, "OnAnimationEvent", "end"),
        new AnimationEvent(0, "OnAnimationEvent", "start"),
        new AnimationEvent(0.5f, "OnAnimationEvent", "half"),
    ]);

    (AnimationPlayer player, Listener listener) Playing(AnimationClip clip)
    {
        var o = new SceneObject("walker");
        var listener = o.AddComponent<Listener>();
        var player = o.AddComponent<AnimationPlayer>();
        player.AddClip(clip);
        // Play comes before the first frame is stepped, so the event at time 0 is reported in
        // frame 1 and not at this call.
        player.Play(clip.Name);
        return (player, listener);
    }

    /// <summary>
    /// Each row is loop, seconds per frame, number of frames and the expected events. In the second
    /// row the clip time after frame 4 is 1.2, past the end at 1, so "end" and the next "start"
    /// share that frame; frame 5 reaches 1.5 and gives "half". The clip lists its events as end,
    /// start, half, so these rows also check that they go out by time.
    /// </summary>
    public static TheoryData<bool, float, int, string[]> Passes => new()
    {
        // Exact hits: the end and the next pass's start fall in the same frame.
        { true, 0.25f, 8, ["1:start", "2:half", "4:end", "4:start", "6:half", "8:end", "8:start"] },
        // Across the loop boundary in the middle of a frame.
        { true, 0.3f, 5, ["1:start", "2:half", "4:end", "4:start", "5:half"] },
        // 50 frames per second: 0.02 as a float is a hair short, yet the 25th frame reaches the middle.
        { true, 0.02f, 25, ["1:start", "25:half"] },
        // One frame spanning two and a half passes.
        { true, 2.6f, 1, ["1:start", "1:half", "1:end", "1:start", "1:half", "1:end", "1:start", "1:half"] },
        // Without looping the clip plays once.
        { false, 0.25f, 8, ["1:start", "2:half", "4:end"] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Events_go_out_once_per_pass_at_their_time_in_order(bool loop, float dt, int frames, string[] expected)
    {
        var (player, listener) = Playing(Clip(loop));

        m_Shell.Frames(frames, dt);

        Assert.Equal(expected, listener.Heard);
        Assert.Equal(loop, player.IsPlaying);
        // A clip that does not loop rests at its end instead of going back to 0.
        if (!loop) Assert.Equal(1, player.NormalizedTime);
    }

    [Fact]
    public void Speed_scales_the_clip_time()
    {
        var (player, listener) = Playing(Clip());
        player.Speed = 2;

        // At speed 2 a frame of 0.25 seconds moves the clip by 0.5, so the start and the middle
        // both fall in frame 1.
        m_Shell.Frames(1, 0.25f);

        Assert.Equal(["1:start", "1:half"], listener.Heard);
        Assert.Equal(0.5f, player.NormalizedTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Speed = -1);
    }

    [Fact]
    public void Stop_stops_the_events_even_in_the_middle_of_a_frame()
    {
        var (player, listener) = Playing(Clip());
        m_Shell.Frames(1, 0.25f);
        player.Stop();
        // These eight frames bring the count to 9, which is why the events after the second Play
        // carry the number 10.
        m_Shell.Frames(8, 0.25f);
        Assert.Equal(["1:start"], listener.Heard);
        Assert.False(player.IsPlaying);

        player.Play("walk");
        listener.Then = what => { if (what == "half") player.Stop(); };
        // 2.6 seconds would cover two and a half passes, but Stop is called from within "half", so
        // the rest of that frame's events must be dropped.
        m_Shell.Frames(1, 2.6f);

        Assert.Equal(["1:start", "10:start", "10:half"], listener.Heard);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_next_event_still_goes_out()
    {
        var (player, listener) = Playing(Clip());
        // The Thrower sits on the same object as the Listener, so both receive "half" in frame 2.
        // The Listener must still hear that event and the later ones, and the exception must end
        // up in the error log.
        player.SceneObject.AddComponent<Thrower>();

        m_Shell.Frames(4, 0.25f);

        Assert.Equal(["1:start", "2:half", "4:end", "4:start"], listener.Heard);
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Error), t => t.Contains("receiver broke"));
    }

    [Fact]
    public void A_scene_authors_the_clips_and_the_default_clip_plays_from_the_start()
    {
        // The scene names the Listener by its type name, which can be resolved only once this test
        // assembly is registered, so this comes before the scene is loaded.
        ComponentTypes.Register(typeof(AnimationTests).Assembly);
        m_Shell.Scenes.Add(SceneDefinition.Parse("""
            { "objects": [ { "name": "door", "components": [
              { "type": "Tests.Engine.AnimationTests.Listener" },
              { "type": "Engine.RectangleRenderer" },
              { "type": "Engine.AnimationPlayer", "fields": { "defaultClip": "open", "clips": [
                { "name": "idle", "length": 2, "loop": true },
                { "name": "open", "length": 1, "events": [ { "time": 0.5, "function": "OnAnimationEvent", "parameter": "creak" } ],
                  "curves": [
                    { "property": "PositionY", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 100 } ] },
                    { "property": "ColorA", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 0 } ] } ] } ] } } ] } ] }
            """, "anim"));
        m_Shell.World.LoadSceneNow("anim");
        var door = m_Shell.World.FindObject("door")!;

        // Three frames reach time 0.75. PositionY runs from 0 to 100 over one second and so stands
        // at 75; ColorA has its last key at 0.5 and keeps that key's value, 0. The "creak" event
        // at 0.5 falls in frame 2.
        m_Shell.Frames(3, 0.25f);

        Assert.Equal(["2:creak"], door.GetComponent<Listener>()!.Heard);
        Assert.Equal(75, door.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, door.GetComponent<RectangleRenderer>()!.Color.A, 3);
        Assert.Equal("open", door.GetComponent<AnimationPlayer>()!.CurrentClip!.Name);
    }

    [Fact]
    public void Playing_an_unknown_clip_fails_and_names_it()
    {
        var (player, _) = Playing(Clip());
        var e = Assert.Throws<ArgumentException>(() => player.Play("run"));
        Assert.Contains("'run'", e.Message);
    }

    [Fact]
    public void A_clip_file_is_read_with_its_events_by_time()
    {
        // The file gives no name, so the clip takes "jump" from the file name without
        // ".anim.json". The events are written out of order and "Land" has no parameter; the clip
        // must sort them by time and read the missing parameter as an empty string.
        var path = m_Shell.WriteData("res/anim/jump.anim.json", """
            { "length": 0.8, "loop": false,
              // comments are allowed
              "events": [ { "time": 0.6, "function": "Land" }, { "time": 0.1, "function": "TakeOff", "parameter": "left" } ] }
            """);

        var clip = AnimationClip.FromFile(path);

        Assert.Equal(("jump", 0.8f, false), (clip.Name, clip.Length, clip.Loop));
        Assert.Equal([new AnimationEvent(0.1f, "TakeOff", "left"), new AnimationEvent(0.6f, "Land", "")], clip.Events);
    }

    /// <summary>
    /// The second value is a piece of text the message must contain: the misspelt key, the path of
    /// the bad value, or a word for the broken rule. Where the JSON is cut off or is not an object,
    /// there is no field to name, so the clip's name is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 1, "events": [ """, "jump")]
    [InlineData("""{ "length": 1, "lenght": 2 }""", "lenght")]
    [InlineData("""{ "length": "long" }""", "length")]
    [InlineData("""{ "length": 0 }""", "positive")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "Land" } ] }""", "outside")]
    [InlineData("""{ "length": 1, "events": [ { "time": 0.5 } ] }""", "no function")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "ScaleX", "keys": [] } ] }""", "no keys")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "Wobble", "keys": [ { "time": 0, "value": 1 } ] } ] }""", "curves[0].property")]
    [InlineData("""[]""", "jump")]
    public void A_malformed_clip_file_is_refused_with_a_message_that_names_the_fault(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => AnimationClip.FromJson(json, "jump"));
        Assert.Contains("animation clip 'jump'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
