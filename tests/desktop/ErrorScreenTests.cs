using Desktop;
using Engine;
using Xunit;

namespace Tests.Desktop;

/// <summary>When the window's error screen opens, what it shows, and how it goes away.</summary>
public class ErrorScreenTests
{
    TimeSpan m_Now;
    readonly ErrorScreen m_Screen;

    public ErrorScreenTests() => m_Screen = new ErrorScreen(() => m_Now);

    static LogEntry Error(string text) => new(LogLevel.Error, text, null, null, false);

    static LogEntry SceneFailure(string text) => new(LogLevel.Error, text, new SceneFormatException(text), null, false);

    // One frame of 1/60 s in which each of the entries is logged.
    void Frame(params LogEntry[] entries)
    {
        foreach (var e in entries) m_Screen.Observe(e);
        m_Screen.EndFrame();
        m_Now += TimeSpan.FromSeconds(1 / 60.0);
    }

    void Frames(int n, params LogEntry[] entries)
    {
        for (int i = 0; i < n; i++) Frame(entries);
    }

    [Theory]
    [InlineData(62, 0, 0, true)]    // every frame for a second
    [InlineData(50, 0, 0, false)]   // every frame, but not yet for a second
    [InlineData(40, 1, 40, false)]  // more than a second in all, with a frame without it in between
    public void An_error_opens_the_screen_once_it_came_in_every_frame_for_a_second(int before, int gap, int after, bool opens)
    {
        var e = Error("client/game.lua:3: attempt to index a nil value");
        Frames(before, e);
        Frames(gap);
        Frames(after, e);

        Assert.Equal(opens, m_Screen.Shown is not null);
        if (opens)
        {
            Assert.Equal(ErrorScreen.Cause.Repeating, m_Screen.Shown!.Cause);
            Assert.Equal("client/game.lua:3: attempt to index a nil value", m_Screen.Shown.Message);
        }
    }

    [Fact]
    public void A_one_off_error_leaves_it_closed_and_a_scene_that_cannot_load_opens_it()
    {
        Frame(Error("client/ui.lua:9: bad click"));
        Assert.Null(m_Screen.Shown);

        Frame(SceneFailure("scene 'level': unexpected end of data"));
        Assert.Equal(ErrorScreen.Cause.Scene, m_Screen.Shown?.Cause);
        Assert.Equal("SceneFormatException: scene 'level': unexpected end of data", m_Screen.Shown!.Message);
    }

    [Fact]
    public void A_later_distinct_error_replaces_what_it_shows_and_its_repeats_do_not()
    {
        Frame(SceneFailure("scene 'level': first"));
        Frame(Error("client/game.lua:7: second\nstack traceback:\n\tclient/game.lua:7: in function 'update'"));
        var shown = m_Screen.Shown!;
        Frame(Error("client/game.lua:7: second\nstack traceback:\n\tclient/game.lua:7: in function 'update'"),
            SceneFailure("scene 'level': first"));

        Assert.Same(shown, m_Screen.Shown);
        Assert.Equal((ErrorScreen.Cause.Later, "client/game.lua:7: second", "stack traceback:\n    client/game.lua:7: in function 'update'", 2),
            (shown.Cause, shown.Message, shown.Traceback, shown.Count));
    }

    [Fact]
    public void A_key_press_dismisses_it_for_good_until_the_game_restarts()
    {
        var scene = SceneFailure("scene 'level': bad");
        Frame(scene);
        var input = new InputFrame();
        input.SetKey(Key.Escape, true);
        m_Screen.Intercept(input);
        Assert.Null(m_Screen.Shown);

        Frame(scene);
        Assert.Null(m_Screen.Shown);          // the same error again: dismissed already
        Frame(SceneFailure("scene 'other': bad"));
        Assert.NotNull(m_Screen.Shown);       // a new one opens it

        m_Screen.NewRun();
        Assert.Null(m_Screen.Shown);
        Frame(scene);
        Assert.NotNull(m_Screen.Shown);       // after a restart every error counts again
    }

    [Fact]
    public void While_it_is_open_and_until_the_dismissing_key_is_released_the_game_gets_no_keys()
    {
        var input = new InputFrame();
        input.SetKey(Key.Right, true);
        m_Screen.Intercept(input);
        Assert.True(input.KeyHeld(Key.Right));  // closed: input passes

        Frame(SceneFailure("scene 'level': bad"));
        input.SetKey(Key.Right, true);          // held since before it opened: no press, it stays open
        m_Screen.Intercept(input);
        Assert.NotNull(m_Screen.Shown);
        Assert.False(input.KeyHeld(Key.Right));

        input.SetKey(Key.Right, true);
        input.SetButton(MouseButton.Left, true); // a click dismisses it
        m_Screen.Intercept(input);
        Assert.Null(m_Screen.Shown);
        Assert.False(input.ButtonHeld(MouseButton.Left));

        input.SetButton(MouseButton.Left, true);
        m_Screen.Intercept(input);
        Assert.False(input.ButtonHeld(MouseButton.Left)); // still held from the dismissal
        m_Screen.Intercept(input);                         // everything released
        input.SetKey(Key.Space, true);
        m_Screen.Intercept(input);
        Assert.True(input.KeyHeld(Key.Space));
    }
}
