namespace Engine;

/// <summary>A tween of one value read and written through a getter and a setter. The start value is read when the
/// tween first plays after its delay (or at once by <see cref="From"/>, <see cref="ChangeStartValue"/>, <see cref="ChangeEndValue"/>).</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> m_Get;
    readonly Action<T> m_Set;
    readonly ITweenInterpolator<T> m_Math;
    readonly T m_Given;
    T m_Start = default!;
    T m_End = default!;
    bool m_HasValues;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration, ITweenInterpolator<T> interpolator)
        : base(runner, duration, runner.AutoPlays(TweenKind.Tweener))
    {
        m_Get = getter;
        m_Set = setter;
        m_Math = interpolator;
        m_Given = end;
    }

    public override TweenKind Kind => TweenKind.Tweener;

    /// <summary>The value at the start; the type's default until the values are taken.</summary>
    public T StartValue => m_Start;

    /// <summary>The value at the end; the type's default until the values are taken.</summary>
    public T EndValue => m_End;

    public TweenAxis Axis { get; private set; }

    public bool Snapping { get; private set; }

    /// <summary>Adjusts the end value once the values are taken (start, end → end); rotations use it for the short way.</summary>
    internal Func<T, T, T>? EndAdjuster { get; set; }

    /// <summary>Plays from the given value to the current one instead, showing the given value at once (an offset from
    /// the current value when relative: set that first). Fails with InvalidOperationException once started.</summary>
    public Tweener<T> From()
    {
        if (HasStarted) throw new InvalidOperationException("From must be set before the tween starts");
        var now = m_Get();
        m_End = now;
        m_Start = IsRelative ? m_Math.Add(now, m_Given) : m_Given;
        m_HasValues = true;
        m_Set(Shape(now, m_Start));
        return this;
    }

    /// <summary>A new end value (and duration, when not negative), from the current value when asked, else from the
    /// start value; it shows from the next step. Changing the duration of a tween in a sequence breaks its timing.</summary>
    public Tweener<T> ChangeEndValue(T end, float duration = -1f, bool fromCurrent = false)
    {
        TakeValues();
        if (fromCurrent) m_Start = m_Get();
        m_End = end;
        if (duration >= 0f) SetDuration(duration);
        return this;
    }

    /// <summary>A new start value (and duration, when not negative); it shows from the next step.</summary>
    public Tweener<T> ChangeStartValue(T start, float duration = -1f)
    {
        TakeValues();
        m_Start = start;
        if (duration >= 0f) SetDuration(duration);
        return this;
    }

    /// <summary>Changes only one component of a vector or colour, leaving the others as they are at each step.</summary>
    public Tweener<T> SetAxis(TweenAxis axis)
    {
        Axis = axis;
        return this;
    }

    /// <summary>Rounds every component to a whole number.</summary>
    public Tweener<T> SetSnapping(bool snapping = true)
    {
        Snapping = snapping;
        return this;
    }

    private protected override void Begin() => TakeValues();

    private protected override void Render(int loop, float playhead)
    {
        T from = m_Start, to = m_End;
        if (LoopType == TweenLoop.Incremental && loop > 0)
        {
            var offset = m_Math.Scale(m_Math.Subtract(m_End, m_Start), loop);
            from = m_Math.Add(from, offset);
            to = m_Math.Add(to, offset);
        }
        var value = m_Math.Lerp(from, to, EaseAt(playhead));
        m_Set(Shape(Axis == TweenAxis.None ? value : m_Get(), value));
    }

    void TakeValues()
    {
        if (m_HasValues) return;
        var now = m_Get();
        m_Start = now;
        m_End = IsRelative ? m_Math.Add(now, m_Given) : m_Given;
        if (EndAdjuster is { } adjust) m_End = adjust(m_Start, m_End);
        m_HasValues = true;
    }

    T Shape(T current, T value)
    {
        if (Snapping) value = m_Math.Round(value);
        return Axis == TweenAxis.None ? value : m_Math.TakeAxis(current, value, Axis);
    }
}
