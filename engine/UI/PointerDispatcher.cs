using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer of <see cref="Input"/> into UI events. Every frame the current dispatcher ray-casts
/// at the pointer and tells the top-most target's listeners (never its parents') when the pointer enters
/// and exits it and when the primary button goes down on it. Up goes to the object the button went down
/// on; click too, when the button goes up over that same object. Only the most recently enabled
/// dispatcher of the running world works; the others wait.
/// </summary>
public sealed class PointerDispatcher : Behaviour
{
    static readonly List<PointerDispatcher> s_Enabled = new();

    readonly List<PointerHit> m_Hits = new();
    SceneObject? m_LastClicked;
    bool m_HasPosition;

    /// <summary>The most recently enabled dispatcher of <see cref="World.Current"/>, or null when none is enabled.</summary>
    public static PointerDispatcher? Current
    {
        get
        {
            s_Enabled.RemoveAll(d => !d.IsActiveAndEnabled);
            for (int i = s_Enabled.Count - 1; i >= 0; i--)
                if (s_Enabled[i].SceneObject.World == World.Current) return s_Enabled[i];
            return null;
        }
    }

    /// <summary>The pointer's state as the listeners see it.</summary>
    public PointerEvent Pointer { get; } = new();

    /// <summary>Longest time in seconds between two clicks that count as one series.</summary>
    public float ClickInterval { get; set; } = 0.3f;

    /// <summary>Appends the ray-cast targets under <paramref name="screenPosition"/> to
    /// <paramref name="results"/>, top-most first; see <see cref="UiRaycaster.Raycast"/>.</summary>
    public void Raycast(Vector2 screenPosition, List<PointerHit> results) => UiRaycaster.Raycast(SceneObject.World, screenPosition, results);

    /// <summary>The same at the event's position. Fails with ArgumentNullException for a null event or list.</summary>
    public void Raycast(PointerEvent e, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(e);
        Raycast(e.Position, results);
    }

    /// <summary>
    /// Delivers one event to the listeners on <paramref name="target"/> only, not its parents: every live
    /// component implementing the kind's listener interface, except disabled behaviours. Returns whether
    /// any listener got it (false for a destroyed or inactive object); a listener that throws is logged and
    /// the others still run. Fails with ArgumentNullException for a null target or event, and with
    /// ArgumentOutOfRangeException for a kind after <see cref="UiEventKind.Click"/>.
    /// </summary>
    public static bool Dispatch(SceneObject target, UiEventKind kind, PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(e);
        if (kind is < UiEventKind.Enter or > UiEventKind.Click)
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "only enter, exit, down, up and click are dispatched");
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool received = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            Action? call = kind switch
            {
                UiEventKind.Enter => c is IPointerEnterListener l ? () => l.OnPointerEnter(e) : null,
                UiEventKind.Exit => c is IPointerExitListener l ? () => l.OnPointerExit(e) : null,
                UiEventKind.Down => c is IPointerDownListener l ? () => l.OnPointerDown(e) : null,
                UiEventKind.Up => c is IPointerUpListener l ? () => l.OnPointerUp(e) : null,
                _ => c is IPointerClickListener l ? () => l.OnPointerClick(e) : null,
            };
            if (call is null) continue;
            received = true;
            World.Invoke(call);
        }
        return received;
    }

    protected internal override void OnEnable()
    {
        s_Enabled.Remove(this);
        s_Enabled.Add(this);
    }

    protected internal override void OnDisable()
    {
        s_Enabled.Remove(this);
        // Listeners that lit up on enter must not stay lit with nobody left to tell them.
        if (Pointer.HoveredObject is { } hovered) Dispatch(hovered, UiEventKind.Exit, Pointer);
        Pointer.HoveredObject = null;
        Pointer.PressedObject = null;
        Pointer.IsPressed = false;
        Pointer.Hit = null;
        m_LastClicked = null;
        m_HasPosition = false;
    }

    public override void Update()
    {
        if (Current != this) return;
        var e = Pointer;
        var position = Screen.FromTopLeft(Input.PointerPosition);
        e.Delta = m_HasPosition ? position - e.Position : Vector2.Zero;
        e.Position = position;
        m_HasPosition = true;

        m_Hits.Clear();
        Raycast(position, m_Hits);
        e.Hit = m_Hits.Count > 0 ? m_Hits[0] : null;
        var top = e.Hit?.SceneObject;

        if (!ReferenceEquals(top, e.HoveredObject))
        {
            var left = e.HoveredObject;
            e.HoveredObject = top;
            if (left is not null) Dispatch(left, UiEventKind.Exit, e);
            if (top is not null) Dispatch(top, UiEventKind.Enter, e);
        }

        if (Input.PointerPressed)
        {
            e.IsPressed = true;
            e.PressPosition = position;
            e.PressedObject = top;
            if (top is not null) Dispatch(top, UiEventKind.Down, e);
        }

        if (Input.PointerReleased)
        {
            e.IsPressed = false;
            if (e.PressedObject is { } pressed)
            {
                Dispatch(pressed, UiEventKind.Up, e);
                if (ReferenceEquals(pressed, top))
                {
                    bool series = ReferenceEquals(pressed, m_LastClicked) && FrameTime.Time - e.ClickTime <= ClickInterval;
                    e.ClickCount = series ? e.ClickCount + 1 : 1;
                    e.ClickTime = FrameTime.Time;
                    m_LastClicked = pressed;
                    Dispatch(pressed, UiEventKind.Click, e);
                }
            }
            e.PressedObject = null;
        }
    }
}
