using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// What the window's error screen shows, and when. It opens for a failure that leaves the game broken: one logged
/// while the game starts (the entry script or the steps before it), a scene that cannot be loaded or whose scripts
/// fail while it loads, or the same
/// error in every frame for <see cref="RepeatTime"/> (at least two frames in a row). While it is open every new
/// distinct error replaces its content, so a later fault is never hidden behind an earlier one. A key or mouse
/// button pressed dismisses it; an error dismissed does not open it again until the game restarts (--watch).
/// While it is open, and until the keys held then are released, the game gets no key or button input.
/// </summary>
internal sealed class ErrorScreen : ILogObserver
{
    public static readonly TimeSpan RepeatTime = TimeSpan.FromSeconds(1);
    const int MaxRemembered = 10_000; // errors whose text changes every frame must not fill the memory

    /// <summary>Why the screen opened, or that its content is a later error.</summary>
    public enum Cause { Start, Scene, Repeating, Later }

    /// <summary>The content: the newest error, why it is shown, and how many errors the screen has shown since it opened.</summary>
    public sealed record Content(Cause Cause, string Message, string Traceback, int Count);

    readonly Func<TimeSpan> m_Clock;
    readonly object m_Lock = new();
    readonly Dictionary<string, (long First, long Last, TimeSpan Since)> m_Streaks = new();
    readonly HashSet<string> m_Dismissed = new();
    readonly HashSet<string> m_Shown = new(); // since the screen opened (the first MaxRemembered)
    readonly bool[] m_KeysBefore = new bool[s_Keys.Length];
    readonly bool[] m_ButtonsBefore = new bool[s_Buttons.Length];
    static readonly Key[] s_Keys = Enum.GetValues<Key>();
    static readonly MouseButton[] s_Buttons = Enum.GetValues<MouseButton>();
    int m_ShownCount; // every error shown since the screen opened
    long m_Frame;
    bool m_Blocking;

    /// <summary><paramref name="clock"/> gives the time that repeats are measured in (a stopwatch's by default).</summary>
    public ErrorScreen(Func<TimeSpan>? clock = null)
    {
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        m_Clock = clock;
    }

    /// <summary>What the screen shows; null while it is closed.</summary>
    public Content? Shown { get; private set; }

    public void Observe(LogEntry entry)
    {
        if (ErrorReport.For(entry) is not { } report) return;
        var text = report.Text;
        lock (m_Lock)
        {
            var cause = CauseOf(entry, text);
            if (Shown is not null)
            {
                if (!m_Shown.Contains(text)) Show(cause ?? Cause.Later, text);
            }
            else if (cause is { } c && !m_Dismissed.Contains(text)) Show(c, text);
        }
    }

    /// <summary>Between two frames: repeats that did not come again in the frame that ended are forgotten.</summary>
    public void EndFrame()
    {
        lock (m_Lock)
        {
            m_Frame++;
            foreach (var (text, streak) in m_Streaks)
                if (streak.Last < m_Frame - 1) m_Streaks.Remove(text);
        }
    }

    /// <summary>The game starts afresh (--watch): the screen closes and every error may open it again.</summary>
    public void NewRun()
    {
        lock (m_Lock)
        {
            Shown = null;
            m_Shown.Clear();
            m_ShownCount = 0;
            m_Dismissed.Clear();
            m_Streaks.Clear();
        }
    }

    /// <summary>Before the game sees the frame's input: a key or button pressed dismisses the open screen; while it is
    /// open, and until every key and button held then is released, the frame is emptied (the pointer stays).</summary>
    public void Intercept(InputFrame input)
    {
        bool pressed = false, held = false;
        for (int i = 0; i < s_Keys.Length; i++) Track(input.KeyHeld(s_Keys[i]), ref m_KeysBefore[i], ref pressed, ref held);
        for (int i = 0; i < s_Buttons.Length; i++) Track(input.ButtonHeld(s_Buttons[i]), ref m_ButtonsBefore[i], ref pressed, ref held);
        lock (m_Lock)
        {
            if (Shown is not null && pressed) Dismiss();
            if (Shown is not null) m_Blocking = true;
            else if (!held) m_Blocking = false;
        }
        if (m_Blocking) input.Clear();
    }

    static void Track(bool now, ref bool before, ref bool pressed, ref bool held)
    {
        pressed |= now && !before;
        held |= now;
        before = now;
    }

    Cause? CauseOf(LogEntry entry, string text)
    {
        var repeating = Repeats(text);
        if (Launcher.Instance is { Launching: true }) return Cause.Start;
        if (entry.Exception is SceneFormatException || World.Current?.LoadingScene is not null) return Cause.Scene;
        return repeating ? Cause.Repeating : null;
    }

    // The error's run of consecutive frames: it repeats every frame once the run is two frames or more and RepeatTime long.
    bool Repeats(string text)
    {
        var now = m_Clock();
        if (m_Streaks.TryGetValue(text, out var s) && s.Last >= m_Frame - 1)
        {
            m_Streaks[text] = s with { Last = m_Frame };
            return m_Frame > s.First && now - s.Since >= RepeatTime;
        }
        if (m_Streaks.Count < MaxRemembered) m_Streaks[text] = (m_Frame, m_Frame, now);
        return false;
    }

    void Show(Cause cause, string text)
    {
        if (m_Shown.Count < MaxRemembered) m_Shown.Add(text);
        m_ShownCount++;
        // A script error is its message, then the Lua traceback; a host fault its first line, then its stack.
        int split = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (split < 0) split = text.IndexOf("\n   at ", StringComparison.Ordinal);
        var (message, traceback) = split < 0 ? (text, "") : (text[..split], text[(split + 1)..]);
        Shown = new Content(cause, message.Replace("\t", "    "), traceback.Replace("\t", "    "), m_ShownCount);
    }

    void Dismiss()
    {
        if (m_Dismissed.Count + m_Shown.Count > MaxRemembered) m_Dismissed.Clear();
        m_Dismissed.UnionWith(m_Shown);
        m_Shown.Clear();
        m_ShownCount = 0;
        Shown = null;
    }
}
