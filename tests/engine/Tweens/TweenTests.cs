/*
 * Checks tweens against hand-computed values: eases, delays, loops, time scales, sequences,
 * controls, callbacks, destroyed targets, shortcuts and waiting. Most tests make a ShellFixture
 * first, since tweens need a current world, then create tweens and move time on with shell.Frames,
 * comparing the values after the frames. Box holds the float that most tweens write to, and Sample
 * records it frame by frame. Tweens keeps its defaults, time scale and counts in static members,
 * so tests that change them do so after making the fixture.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// A quarter second is exact in binary, so sums of steps carry no rounding and many values can
    /// be compared without a tolerance. Four frames make one second.
    /// </summary>
    const float Dt = 0.25f;

    /// <summary>A float to tween, with the tween from 0 to 10 in a second, linear.</summary>
    sealed class Box
    {
        public float Value;

        /// <summary>
        /// The getter and setter work on this box, so the start is whatever Value holds when the
        /// tween starts. The ease is set here so that the default ease doesn't matter: from 0 to 10
        /// in a second gives 2.5 per frame.
        /// </summary>
        public Tweener<float> To(float end = 10f, float duration = 1f)
        {
            var t = Tweens.To(() => Value, v => Value = v, end, duration);
            t.SetEase(TweenEase.Linear);
            return t;
        }
    }

    /// <summary>
    /// Runs one frame before each reading, so the first entry is the value after a step and not the
    /// one the box began with.
    /// </summary>
    static List<float> Sample(ShellFixture shell, Box box, int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            shell.Frames(1, Dt);
            seen.Add(box.Value);
        }
        return seen;
    }

    // ---- eases ----

    public static TheoryData<TweenEase, float, float> EasePoints => new()
    {
        { TweenEase.Linear, 0.25f, 0.25f },
        { TweenEase.InSine, 0.5f, 0.2928932f },
        { TweenEase.OutSine, 0.5f, 0.7071068f },
        { TweenEase.InOutSine, 0.25f, 0.1464466f },
        { TweenEase.InQuad, 0.5f, 0.25f },
        { TweenEase.OutQuad, 0.5f, 0.75f },
        { TweenEase.InOutQuad, 0.25f, 0.125f },
        { TweenEase.InOutQuad, 0.75f, 0.875f },
        { TweenEase.InCubic, 0.5f, 0.125f },
        { TweenEase.OutCubic, 0.5f, 0.875f },
        { TweenEase.InOutCubic, 0.25f, 0.0625f },
        { TweenEase.InQuart, 0.5f, 0.0625f },
        { TweenEase.OutQuart, 0.5f, 0.9375f },
        { TweenEase.InOutQuart, 0.75f, 0.96875f },
        { TweenEase.InQuint, 0.5f, 0.03125f },
        { TweenEase.OutQuint, 0.5f, 0.96875f },
        { TweenEase.InExpo, 0.5f, 0.03125f },
        { TweenEase.OutExpo, 0.5f, 0.96875f },
        { TweenEase.InOutExpo, 0.25f, 0.015625f },
        { TweenEase.InCirc, 0.6f, 0.2f },
        { TweenEase.OutCirc, 0.4f, 0.8f },
        { TweenEase.InElastic, 0.9f, -0.25f },
        { TweenEase.OutElastic, 0.1f, 1.25f },
        { TweenEase.InBack, 0.5f, -0.0876975f },
        { TweenEase.OutBack, 0.5f, 1.0876975f },
        { TweenEase.OutBounce, 0.2f, 0.3025f },
        { TweenEase.OutBounce, 0.5f, 0.765625f },
        { TweenEase.InBounce, 0.5f, 0.234375f },
    };

    /// <summary>
    /// The points can be checked by hand: InOutQuad at 0.75 is 1 - 2 * 0.25 * 0.25 = 0.875, and
    /// OutBounce at 0.2 is 7.5625 * 0.04 = 0.3025. Elastic and back eases may leave the range 0 to
    /// 1, as 1.25 for OutElastic shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(EasePoints))]
    public void Eases_pass_through_hand_computed_points(TweenEase ease, float t, float expected) =>
        Assert.Equal(expected, TweenEasing.Evaluate(ease, t), 4);

    /// <summary>
    /// Taken from the enum itself, so an ease added later is checked at both ends without a change
    /// here.
    /// </summary>
    public static TheoryData<TweenEase> AllEases => new(Enum.GetValues<TweenEase>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(TweenEase ease)
    {
        Assert.Equal(0f, TweenEasing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, TweenEasing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Custom_eases_follow_curves_steps_and_functions()
    {
        // Key times are stretched over the tween's 0 to 1: with keys up to time 4, an input of
        // 0.25 reads time 1, halfway between 0 and 1. A curve may end somewhere other than 1, here
        // at 0.
        var curve = TweenEaseFactory.FromCurve([(0f, 0f), (2f, 1f), (4f, 0f)]);
        Assert.Equal([0f, 0.5f, 1f, 0.5f, 0f], new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(t => curve(t)));
        // A curve needs at least one key, and keys whose times run backwards are refused.
        Assert.Throws<ArgumentException>(() => TweenEaseFactory.FromCurve(Array.Empty<(float, float)>()));
        Assert.Throws<ArgumentException>(() => TweenEaseFactory.FromCurve([(1f, 0f), (0f, 1f)]));

        // The input is held down to the last of four steps: 0.3 * 4 = 1.2 drops to 1, which gives
        // 0.25. Even 0.99 stays at 0.75, and the end value comes only at 1.
        var steps = TweenEaseFactory.StopMotion(4, TweenEase.Linear);
        Assert.Equal([0f, 0.25f, 0.75f, 1f], new[] { 0.1f, 0.3f, 0.99f, 1f }.Select(t => steps(t)));
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenEaseFactory.StopMotion(0, TweenEase.Linear));

        using var shell = new ShellFixture();
        var box = new Box();
        box.To().SetEase(TweenEaseFactory.FromFunction(t => t * t));
        // Progress is squared: 0.25 gives 0.0625 and so 0.625 of 10, then 0.5 gives 0.25 and so
        // 2.5.
        Assert.Equal([0.625f, 2.5f], Sample(shell, box, 2));
    }

    // ---- a tweener over time ----

    [Fact]
    public void The_delay_runs_first_and_the_start_value_is_read_when_it_ends()
    {
        using var shell = new ShellFixture();
        var box = new Box();
        int starts = 0;
        var tween = box.To().SetDelay(0.5f).OnStart(() => starts++);
        // The first frame uses up half of the delay, so nothing has been read or started yet.
        shell.Frames(1, Dt);
        box.Value = 2f; // changed during the delay: the tween starts from here
        Assert.Equal(0, starts);

        // The next frame ends the delay exactly and shows the start value 2. The remaining 8 units
        // then take four frames of 2 each.
        Assert.Equal([2f, 4f, 6f, 8f, 10f], Sample(shell, box, 5));
        Assert.Equal(1, starts);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive); // auto-killed
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Both loops take four frames. Yoyo runs the second one backwards and Incremental adds the
    /// first loop's 10 to it. With Restart, 10 appears only at the very end, where no further loop
    /// begins.
    /// </summary>
    public static TheoryData<TweenLoop, float[]> LoopValues => new()
    {
        // The second loop's start falls on the frame that ends the first.
        { TweenLoop.Restart, [2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f] },
        { TweenLoop.Yoyo, [2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f] },
        { TweenLoop.Incremental, [2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f] },
    };

    [Theory]
    [MemberData(nameof(LoopValues))]
    public void Loops_restart_go_back_and_forth_or_add_up(TweenLoop type, float[] expected)
    {
        using var shell = new ShellFixture();
        var box = new Box();
        int steps = 0;
        // Without auto-kill the finished tween stays alive, so its loop count and state can still
        // be read and further frames can show that it rests.
        var tween = box.To().SetLoops(2, type).SetAutoKill(false).OnStepComplete(() => steps++);

        Assert.Equal(expected, Sample(shell, box, 8));
        Assert.Equal(2, steps);
        Assert.Equal(2, tween.CompletedLoops);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        shell.Frames(2, Dt);
        Assert.Equal(expected[^1], box.Value);
    }

    [Fact]
    public void A_big_step_passes_every_loop_it_crosses_and_endless_loops_go_on()
    {
        using var shell = new ShellFixture();
        var box = new Box();
        int steps = 0;
        box.To().SetLoops(3).OnStepComplete(() => steps++);
        // A single step of 2.5 seconds ends two one-second loops, reporting both, and lands
        // halfway through the third at 5.
        shell.Frames(1, 2.5f);
        Assert.Equal((2, 5f), (steps, box.Value));

        var endless = new Box();
        // A loop count of -1 means no end. After 10.25 seconds ten loops are done, and the
        // eleventh runs forward again, so a quarter of it gives 2.5.
        var tween = endless.To().SetLoops(-1, TweenLoop.Yoyo);
        shell.Frames(41, Dt); // ten loops and a quarter
        Assert.True(tween.IsActive);
        Assert.Equal(2.5f, endless.Value);
        Assert.Equal(10, tween.CompletedLoops);
    }

    [Fact]
    public void Relative_from_snapping_and_axis_shape_the_values()
    {
        using var shell = new ShellFixture();
        var relative = new Box { Value = 10f };
        // A relative end is added to the start: the tween runs from 10 to 15, and a quarter of the
        // way is 11.25.
        relative.To(5f).SetRelative();
        var from = new Box { Value = 4f };
        from.To(0f).From(); // from 0 to the 4 it had
        Assert.Equal(0f, from.Value); // shown at once
        var snapped = new Box();
        snapped.To().SetSnapping(true);

        shell.Frames(1, Dt);
        Assert.Equal(11.25f, relative.Value);
        Assert.Equal(1f, from.Value);
        Assert.Equal(3f, snapped.Value); // 2.5 rounds up

        var v = Vector3.Zero;
        // With an axis set, the setter gets the vector's present Y and Z back and a new X alone.
        // Two frames of 8 units a second give X = 4.
        Tweens.To(() => v, x => v = x, new Vector3(8f, 8f, 8f), 1f).SetAxis(TweenAxis.X).SetEase(TweenEase.Linear);
        shell.Frames(1, Dt);
        v.Y = -1f; // changed by someone else: the tween leaves it alone
        shell.Frames(1, Dt);
        Assert.Equal(new Vector3(4f, -1f, 0f), v);
    }

    [Fact]
    public void Changing_values_takes_effect_from_the_next_step()
    {
        using var shell = new ShellFixture();
        var box = new Box();
        var tween = box.To();
        shell.Frames(2, Dt);
        // The elapsed time is kept when the end changes: after the third frame 0.75 of the way to
        // 20 is 15, with no fresh start from the current value.
        tween.ChangeEndValue(20f);
        shell.Frames(1, Dt);
        Assert.Equal(15f, box.Value);
        // Changing the duration keeps the elapsed 0.75 seconds too, so the next frame stands at 1
        // second of the new 2.
        tween.ChangeStartValue(-20f, duration: 2f);
        shell.Frames(1, Dt);
        Assert.Equal(0f, box.Value); // 1 of 2 seconds from -20 to 20
        Assert.Equal((-20f, 20f), (tween.StartValue, tween.EndValue));
    }

    // ---- time scales ----

    [Theory]
    [InlineData(2f, 1f, false, 5f)]
    [InlineData(2f, 0.5f, false, 2.5f)]
    [InlineData(0f, 1f, false, 0f)]
    [InlineData(0f, 3f, true, 2.5f)]
    public void Time_is_scaled_by_both_scales_unless_ignored(float global, float own, bool ignore, float expected)
    {
        using var shell = new ShellFixture();
        // Both scales multiply the step: 0.25 * 2 * 0.5 gives 0.25 seconds and so 2.5. With the
        // last argument true neither counts: a global 0 and an own 3 still give the plain 2.5.
        Tweens.TimeScale = global;
        var box = new Box();
        var tween = box.To().SetUpdate(ignore);
        tween.TimeScale = own;
        shell.Frames(1, Dt);
        Assert.Equal(expected, box.Value);
    }

    [Fact]
    public void Manual_tweens_move_only_when_stepped_by_hand()
    {
        using var shell = new ShellFixture();
        var box = new Box();
        // Frames pass a manual tween by, and ManualUpdate takes its own step length: 0.5 seconds
        // give 5.
        box.To().SetUpdate(TweenUpdateMode.Manual);
        shell.Frames(3, Dt);
        Assert.Equal(0f, box.Value);
        Tweens.ManualUpdate(0.5f);
        Assert.Equal(5f, box.Value);
    }

    // ---- sequences ----

    [Fact]
    public void A_sequence_lays_out_appended_joined_inserted_tweens_intervals_and_callbacks()
    {
        using var shell = new ShellFixture();
        Box a = new(), b = new(), c = new(), d = new();
        var trace = new List<string>();
        // Append places a tween at the current end, Join at the start of the tween appended last,
        // and Insert at a given time. The interval makes the sequence longer without becoming an
        // entry.
        var seq = Tweens.Sequence()
            .InsertCallback(0f, () => trace.Add("at 0"))
            .Append(a.To(10f, 1f))          // 0 .. 1
            .AppendInterval(0.5f)           // 1 .. 1.5
            .Append(b.To(10f, 1f))          // 1.5 .. 2.5
            .Join(c.To(10f, 0.5f))          // 1.5 .. 2
            .Insert(0.5f, d.To(10f, 0.5f))  // 0.5 .. 1
            .AppendCallback(() => trace.Add("at end"));
        seq.OnComplete(() => trace.Add("complete"));
        Assert.Equal(2.5f, seq.Duration);
        // Entries are sorted by start time and not by the order of the calls: the tween inserted
        // last at 0.5 comes third. The two zeros are the callback and the first tween.
        Assert.Equal([0f, 0f, 0.5f, 1.5f, 1.5f, 2.5f], seq.Entries.Select(e => e.StartTime));

        var rows = new List<float[]>();
        for (int i = 0; i < 10; i++)
        {
            shell.Frames(1, Dt);
            rows.Add([a.Value, b.Value, c.Value, d.Value]);
        }
        // Row i holds the values at (i + 1) * 0.25 seconds, so row 6 is 1.75: a quarter into the
        // long tween that starts at 1.5 and half through the short one joined to it.
        Assert.Equal([2.5f, 0f, 0f, 0f], rows[0]);
        Assert.Equal([10f, 0f, 0f, 10f], rows[3]);   // 1.0
        Assert.Equal([10f, 0f, 0f, 10f], rows[4]);   // 1.25: the interval
        Assert.Equal([10f, 2.5f, 5f, 10f], rows[6]); // 1.75
        Assert.Equal([10f, 10f, 10f, 10f], rows[9]); // 2.5
        // Both callbacks run once, and one placed at the very end still comes before the
        // sequence's own completion.
        Assert.Equal(["at 0", "at end", "complete"], trace);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Prepending_moves_everything_later()
    {
        using var shell = new ShellFixture();
        Box a = new(), b = new();
        // Every prepend pushes what is already there: the first tween moves to 0.5 and then to
        // 0.75, and the prepended one to 0.25. The length is 0.25 + 0.5 + 1 = 1.75.
        var seq = Tweens.Sequence().Append(a.To(10f, 1f)).Prepend(b.To(10f, 0.5f)).PrependInterval(0.25f);
        Assert.Equal(1.75f, seq.Duration);
        Assert.Equal([0.25f, 0.75f], seq.Entries.Select(e => e.StartTime));
    }

    [Fact]
    public void Nested_tweens_are_driven_only_by_their_sequence()
    {
        using var shell = new ShellFixture();
        var box = new Box();
        var inner = box.To();
        var seq = Tweens.Sequence().Append(inner);
        // The pause tells the two drivers apart: if the inner tween were still stepped by itself,
        // four frames would bring it to 10.
        seq.Pause();
        shell.Frames(4, Dt);
        Assert.Equal(0f, box.Value);
        // Nested tweens aren't counted, so the sequence alone makes 1.
        Assert.Equal(1, Tweens.ActiveCount);

        using (var logs = new LogCapture())
        {
            // A nested tween can't be killed by itself. The call leaves it active and logs one
            // warning, since its life belongs to the sequence.
            inner.Kill();
            Assert.True(inner.IsActive);
            Assert.Single(logs.Texts(LogLevel.Warning));
        }
        int killed = 0;
        inner.OnKill(() => killed++);
        // Killing the sequence takes its children along and runs their kill callbacks.
        seq.Kill();
        Assert.False(inner.IsActive);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Looping_sequences_replay_their_callbacks_and_tweens()
    {
        using var shell = new ShellFixture();
        var restart = new Box();
        int ticks = 0;
        // The callback sits at time 0 and so runs again when the second loop begins, which makes
        // two ticks after 1.25 seconds.
        Tweens.Sequence().AppendCallback(() => ticks++).Append(restart.To()).SetLoops(2);
        var yoyo = new Box();
        Tweens.Sequence().Append(yoyo.To()).SetLoops(2, TweenLoop.Yoyo);

        shell.Frames(5, Dt);
        Assert.Equal((2, 2.5f), (ticks, restart.Value));
        // The second yoyo loop plays the nested tween backwards: a quarter second after the turn
        // it has gone from 10 to 7.5.
        Assert.Equal(7.5f, yoyo.Value);
        shell.Frames(3, Dt);
        Assert.Equal(10f, restart.Value);
        Assert.Equal(0f, yoyo.Value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_refuses_tweens_it_cannot_own()
    {
        using var shell = new ShellFixture();
        // Must be created before the frame below, which starts it. The others are made after that
        // frame, so each is refused for its own reason: killed, already owned, or endless and thus
        // without a length to place.
        var started = new Box().To();
        shell.Frames(1, Dt);
        var killed = new Box().To();
        killed.Kill();
        var owned = new Box().To();
        Tweens.Sequence().Append(owned);
        foreach (var bad in new Tween[] { started, killed, owned, new Box().To().SetLoops(-1) })
            Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(bad));

        var inner = Tweens.Sequence();
        // The inner sequence now belongs to the outer one, so adding the outer to it would close a
        // circle. Adding a sequence to itself is refused in the same way.
        var outer = Tweens.Sequence().Append(inner);
        Assert.Throws<InvalidOperationException>(() => inner.Append(outer));
        var lone = Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => lone.Append(lone));
        Assert.Throws<ArgumentNullException>(() => lone.Append(null!));
    }

    // ---- controls ----

    [Fact]
    public void Kill_by_target_or_id_and_kill_complete()
    {
        using var shell = new ShellFixture();
        var target = new object();
        Box a = new(), b = new(), c = new();
        // One tween has the target alone, one the target and an id, and one an id alone, so each
        // kind of key can be tried.
        a.To().SetTarget(target);
        b.To().SetTarget(target).SetId("b");
        var trace = new List<string>();
        c.To().SetId("c").OnComplete(() => trace.Add("complete")).OnKill(() => trace.Add("kill"));
        shell.Frames(1, Dt);

        Assert.Equal(2, Tweens.Kill(target));
        // This tween went with the target in the call before, so its id finds nothing. The result
        // counts the tweens killed by this call.
        Assert.Equal(0, Tweens.Kill("b"));
        // With complete set, the tween jumps to its end value and reports completion before the
        // kill. A plain kill leaves the value where it was, as the 2.5 below shows.
        Assert.Equal(1, Tweens.Kill("c", complete: true));
        Assert.Equal(10f, c.Value);
        Assert.Equal(["complete", "kill"], trace);
        shell.Frames(1, Dt);
        Assert.Equal(2.5f, a.Value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_play_goto_rewind_and_restart()
    {
        using var shell = new ShellFixture();
        var box = new Box();
        var trace = new List<string>();
        var tween = box.To().SetAutoKill(false).SetDelay(0.25f)
            .OnPause(() => trace.Add("pause")).OnRewind(() => trace.Add("rewind"));
        // The first frame is spent on the delay and the second brings the box to 2.5, where the
        // pause holds it.
        shell.Frames(2, Dt);
        tween.Pause();
        Assert.Equal(0, Tweens.PlayingCount);
        shell.Frames(2, Dt);
        Assert.Equal(2.5f, box.Value);

        // The position is counted without the delay, so 0.5 means half of the tween. The jump
        // writes the value at once and leaves the tween paused.
        tween.Goto(0.5f);
        Assert.Equal((5f, false), (box.Value, tween.IsPlaying));
        tween.TogglePause();
        shell.Frames(1, Dt);
        Assert.Equal(7.5f, box.Value);

        // Completing doesn't kill here because auto-kill is off, which is what lets the tween be
        // rewound and restarted below.
        tween.Complete();
        Assert.Equal((10f, true, true), (box.Value, tween.IsComplete, tween.IsActive));
        tween.Play(); // a completed tween stays complete
        shell.Frames(1, Dt);
        Assert.Equal(10f, box.Value);

        tween.Rewind();
        Assert.Equal((0f, false), (box.Value, tween.IsPlaying));
        // Restarting goes through the delay again, so two frames are needed to reach 2.5.
        tween.Restart();
        shell.Frames(2, Dt); // the delay, then a quarter
        Assert.Equal(2.5f, box.Value);
        // Single entries, though the tween also stopped on Rewind and went back on Restart: those
        // don't report a second pause or rewind.
        Assert.Equal(["pause", "rewind"], trace);
    }

    [Fact]
    public void Defaults_decide_auto_play_and_auto_kill_of_new_tweens()
    {
        using var shell = new ShellFixture();
        // Defaults are read when a tween is made, so they have to be set before the two below.
        // This one lets sequences start by themselves while a tweener waits for Play.
        Tweens.DefaultAutoPlay = TweenAutoPlay.Sequences;
        Tweens.DefaultAutoKill = false;
        Tweens.DefaultEase = TweenEase.InQuad;
        var box = new Box();
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 10f, 0.5f);
        var seq = Tweens.Sequence();
        Assert.Equal((false, true), (tween.IsPlaying, seq.IsPlaying));
        Assert.Equal(TweenEase.InQuad, tween.Ease);

        tween.Play();
        shell.Frames(1, Dt);
        // Half of the 0.5 seconds has passed, and InQuad makes that 0.25 of the way.
        Assert.Equal(2.5f, box.Value);
        shell.Frames(2, Dt);
        Assert.True(tween.IsActive && tween.IsComplete);
        Tweens.KillAll();
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Shared_settings_apply_only_what_they_set()
    {
        using var shell = new ShellFixture();
        int done = 0;
        var settings = new TweenParams().SetEase(TweenEase.Linear).SetLoops(2, TweenLoop.Yoyo).SetId("shared");
        settings.OnComplete = () => done++;
        var box = new Box();
        // The shared settings hold no delay, so applying them after SetDelay must leave the 0.25
        // alone.
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 10f, 0.5f).SetDelay(0.25f).SetAs(settings);
        Assert.Equal((0.25f, "shared"), (tween.Delay, tween.Id));

        // The first frame is the delay. Each loop then takes two frames, up to 10 and back to 0,
        // and completion is reported once for both loops together.
        Assert.Equal([0f, 5f, 10f, 5f, 0f], Sample(shell, box, 5));
        Assert.Equal(1, done);
    }

    // ---- callbacks ----

    [Fact]
    public void Callbacks_come_in_their_documented_order()
    {
        using var shell = new ShellFixture();
        var trace = new List<string>();
        var box = new Box();
        box.To(10f, 0.5f).SetDelay(0.25f).SetLoops(2)
            .OnPlay(() => trace.Add("play")).OnStart(() => trace.Add("start")).OnUpdate(() => trace.Add("update"))
            .OnStepComplete(() => trace.Add("step")).OnComplete(() => trace.Add("complete")).OnKill(() => trace.Add("kill"));

        // The trace is emptied after every frame, so the expected strings show which callbacks
        // share a frame as well as their order.
        var frames = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            shell.Frames(1, Dt);
            frames.Add(string.Join(" ", trace));
            trace.Clear();
        }
        // the delay ends with the first frame, so the tween starts in it
        Assert.Equal(["play start update", "update", "update step", "update", "update step complete kill"], frames);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        using var shell = new ShellFixture();
        var box = new Box();
        // The callback throws on each of the four frames. Each throw is logged and the value still
        // arrives at 10, so a broken callback doesn't stop its tween.
        var tween = box.To().OnUpdate(() => throw new InvalidOperationException("callback broke"));
        shell.Frames(4, Dt);
        Assert.Equal(10f, box.Value);
        Assert.Equal(4, shell.Logs.Texts(LogLevel.Error).Count(t => t.Contains("callback broke")));
        Assert.False(tween.IsActive);

        // A getter that throws is treated differently: without a start value there is nothing to
        // run, so the tween is killed and the error logged.
        var broken = Tweens.To(() => throw new InvalidOperationException("getter broke"), _ => { }, 1f, 1f);
        shell.Frames(1, Dt);
        Assert.False(broken.IsActive);
        Assert.Contains(shell.Logs.Texts(LogLevel.Error), t => t.Contains("getter broke"));
    }

    [Fact]
    public void Tweens_killed_or_created_in_callbacks_are_handled_safely()
    {
        using var shell = new ShellFixture();
        Box early = new(), late = new(), born = new();
        var first = early.To();
        Tween? child = null;
        // Kills everything, itself included, in the middle of the step, then makes a new tween.
        // The ??= keeps it to one even if the callback ran again.
        var killer = new Box().To().OnUpdate(() =>
        {
            Tweens.KillAll();
            child ??= born.To();
        });
        var second = late.To();

        shell.Frames(1, Dt);
        // Tweens step in the order they were made: the first had moved before the kill and the
        // last was killed before its turn. The one born during the step waits for the next frame,
        // so it still stands at 0.
        Assert.Equal((2.5f, 0f, 0f), (early.Value, late.Value, born.Value));
        Assert.False(first.IsActive || killer.IsActive || second.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
        shell.Frames(1, Dt);
        Assert.Equal(2.5f, born.Value);
    }

    // ---- targets ----

    [Fact]
    public void A_tween_whose_target_is_destroyed_is_killed_silently()
    {
        using var shell = new ShellFixture();
        // The shortcuts don't go through Box.To, so linear has to be the default for the round
        // values below.
        Tweens.DefaultEase = TweenEase.Linear;
        var o = new SceneObject("mover");
        int kills = 0;
        var tween = o.Transform.MoveTo(new Vector3(4f, 0f, 0f), 1f).OnKill(() => kills++);
        var other = new SceneObject("other");
        var box = new Box();
        var seq = Tweens.Sequence().Append(other.Transform.MoveXTo(4f, 1f)).Join(box.To(10f, 1f));

        shell.Frames(1, Dt);
        // Destruction waits for the end of the next frame, so the tweens move once more: two
        // quarters of the way to 4 is 2, where both objects stay.
        EngineObject.Destroy(o);
        EngineObject.Destroy(other);
        shell.Frames(3, Dt); // destroyed at the end of the first of these

        Assert.False(tween.IsActive);
        // A tween that dies with its target doesn't run its kill callback, unlike one killed by a
        // call.
        Assert.Equal(0, kills);
        Assert.Empty(shell.Logs.Lines);
        Assert.Equal(2f, o.Transform.LocalPosition.X);
        Assert.Equal(2f, other.Transform.LocalPosition.X);
        Assert.Equal(10f, box.Value); // the sequence goes on without its dead entry
        Assert.False(seq.IsActive);
    }

    // ---- shortcuts ----

    [Fact]
    public void Transform_shortcuts_move_scale_and_turn()
    {
        using var shell = new ShellFixture();
        Tweens.DefaultEase = TweenEase.Linear;
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vector3(0f, 3f, 0f);
        t.LocalEulerAngles = new Vector3(0f, 0f, 350f);

        // The goal is in world space: with the parent at x = 10, world (14, 4, 0) is local (4, 4,
        // 0), and half of the way is (2, 2, 0).
        child.Transform.MoveTo(new Vector3(14f, 4f, 0f), 1f);
        t.MoveXTo(8f, 1f);
        t.ScaleTo(3f, 1f);
        t.RotateZTo(30f, 1f); // the short way, through 360
        var local = new SceneObject("local").Transform;
        local.LocalMoveTo(new Vector3(0f, 0f, 8f), 1f);
        // In this mode the angle covers the full 720 degrees and isn't cut to a shortest turn, so
        // halfway is 360.
        local.RotateTo(new Vector3(0f, 720f, 0f), 1f, TweenRotateMode.FastBeyond360);

        shell.Frames(2, Dt);
        Assert.Equal(new Vector3(2f, 2f, 0f), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(4f, 3f, 0f), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        // The short way from 350 to 30 is 40 degrees up, to 390. Halfway is 370, stored without
        // wrapping back to 10.
        Assert.Equal(370f, t.LocalEulerAngles.Z);
        Assert.Equal(new Vector3(0f, 0f, 4f), local.LocalPosition);
        Assert.Equal(360f, local.LocalEulerAngles.Y);

        Assert.True(t.IsTweening());
        // Counts the move, scale and turn of this one transform. The tweens of the other objects
        // aren't its own.
        Assert.Equal(3, t.KillTweens());
        Assert.False(t.IsTweening());
        // A null transform is reported by the shortcut at the call, and not later when the tween
        // first steps.
        Assert.Throws<ArgumentNullException>(() => ((Transform)null!).MoveTo(Vector3.One, 1f));
    }

    [Fact]
    public void Colour_shortcuts_fade_and_tint_a_sprite_renderer()
    {
        using var shell = new ShellFixture();
        Tweens.DefaultEase = TweenEase.Linear;
        var faded = new SceneObject("faded").AddComponent<SpriteRenderer>();
        faded.Color = new Color(1f, 0.5f, 0f, 1f);
        var tinted = new SceneObject("tinted").AddComponent<SpriteRenderer>();

        // Fading changes alpha and leaves red, green and blue as they were. ColorTo below moves
        // all four, starting from white: red goes from 1 to 0 and is 0.5 halfway.
        faded.FadeTo(0f, 1f);
        var tint = tinted.ColorTo(new Color(0f, 0f, 1f, 0f), 1f);
        shell.Frames(2, Dt);

        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), faded.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), tinted.Color);
        // The shortcut records the renderer as the tween's target, which is how Kill can find it
        // from the component.
        Assert.Same(tinted, tint.Target);
        Assert.Equal(1, Tweens.Kill(tinted));
    }

    // ---- waiting and virtual tweens ----

    [Fact]
    public void A_task_waits_for_a_tween_to_complete_or_die()
    {
        using var shell = new ShellFixture();
        var done = new List<int>();
        // Waits inside a world task and notes the frame in which it gets going again, so the test
        // can tell when the wait ended.
        IEnumerator Waiter(Tween tween)
        {
            yield return tween.WaitForCompletion();
            done.Add(shell.World.FrameCount);
        }
        var box = new Box();
        shell.World.Tasks.Start(Waiter(box.To()));
        var endless = new Box().To().SetLoops(-1);
        shell.World.Tasks.Start(Waiter(endless));

        shell.Frames(4, Dt); // completes in the tween step of frame 4
        Assert.Empty(done);
        // The tween finishes after the tasks had their turn in frame 4, so the waiter goes on one
        // frame later.
        shell.Frames(1, Dt);
        Assert.Equal([5], done);
        // An endless tween can't complete, so only its death can let the waiter go, which happens
        // in the next frame.
        endless.Kill();
        shell.Frames(1, Dt);
        Assert.Equal([5, 6], done);
    }

    [Fact]
    public void Virtual_tweens_hand_out_values_and_call_later()
    {
        using var shell = new ShellFixture();
        var seen = new List<float>();
        // Half a second is two frames, so the setter is called with 15 and 20 and gets nothing in
        // the frames after that.
        VirtualTweens.Float(10f, 20f, 0.5f, seen.Add).SetEase(TweenEase.Linear);
        int calls = 0;
        VirtualTweens.DelayedCall(0.5f, () => calls++);

        shell.Frames(1, Dt);
        Assert.Equal(0, calls);
        // The call is due at 0.5 seconds, in the first of these frames. The other two show that it
        // doesn't repeat.
        shell.Frames(3, Dt);
        Assert.Equal([15f, 20f], seen);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Without_a_world_tweens_cannot_be_made()
    {
        // The current world is static, so it is put back in the finally block even when an
        // assertion fails. Otherwise later tests would run without the world they expect.
        var saved = World.Current;
        World.Current = null;
        try
        {
            Assert.Throws<InvalidOperationException>(() => new Box().To());
            Assert.Throws<InvalidOperationException>(() => Tweens.PlayingCount);
        }
        finally
        {
            World.Current = saved;
        }
    }
}
