namespace Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. The sequence owns what it holds: nested tweens
/// are not stepped on their own and die with it. Their timing is read when they are added, so set them up first.
/// Incremental loops restart a sequence.
/// </summary>
public sealed class TweenSequence : Tween
{
    readonly List<TweenSequenceable> m_Items = new();
    float m_LastStart;
    float m_Playhead = -1f; // -1: before the start, so entries at time 0 are passed on the first step

    internal TweenSequence(TweenRunner runner) : base(runner, 0f, runner.AutoPlays(TweenKind.Sequence)) { }

    public override TweenKind Kind => TweenKind.Sequence;

    /// <summary>The tweens and callbacks, by start time.</summary>
    public IReadOnlyList<TweenSequenceable> Entries => m_Items;

    /// <summary>Adds a tween at the end. Fails as <see cref="Insert"/> does.</summary>
    public TweenSequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween at the start, moving everything else later by its length. Fails as <see cref="Insert"/> does.</summary>
    public TweenSequence Prepend(Tween tween)
    {
        Check(tween);
        Shift(tween.Span);
        return Place(tween, 0f);
    }

    /// <summary>Adds a tween at <paramref name="at"/> seconds. Fails with ArgumentNullException, and with
    /// InvalidOperationException for a tween that is killed, started, endless, already in a sequence, or this sequence
    /// or one holding it.</summary>
    public TweenSequence Insert(float at, Tween tween)
    {
        Check(tween);
        return Place(tween, MathF.Max(0f, at));
    }

    /// <summary>Adds a tween at the start time of the one added last. Fails as <see cref="Insert"/> does.</summary>
    public TweenSequence Join(Tween tween) => Insert(m_LastStart, tween);

    /// <summary>Adds an empty time at the end.</summary>
    public TweenSequence AppendInterval(float interval)
    {
        SetDuration(Duration + MathF.Max(0f, interval));
        return this;
    }

    /// <summary>Adds an empty time at the start, moving everything later.</summary>
    public TweenSequence PrependInterval(float interval)
    {
        Shift(MathF.Max(0f, interval));
        return this;
    }

    /// <summary>Adds a call at the end. Fails with ArgumentNullException.</summary>
    public TweenSequence AppendCallback(TweenCallback callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a call at <paramref name="at"/> seconds. Fails with ArgumentNullException.</summary>
    public TweenSequence InsertCallback(float at, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Place(new TweenSequenceCallback(callback), MathF.Max(0f, at));
    }

    private protected override void Render(int loop, float playhead) => Move(playhead);

    private protected override void RenderStart() => Move(-1f);

    private protected override void OnKilled(bool silent)
    {
        foreach (var item in m_Items)
            if (item is Tween t) t.KillNow(silent);
    }

    void Move(float playhead)
    {
        float from = m_Playhead;
        m_Playhead = playhead;
        if (playhead >= from)
        {
            for (int i = 0; i < m_Items.Count && IsActive; i++)
            {
                var item = m_Items[i];
                if (item.StartTime > playhead) break;
                if (item.StartTime + item.Span < from) continue;
                item.Follow(from - item.StartTime, playhead - item.StartTime);
            }
        }
        else
        {
            // backwards, later entries first, so earlier ones have the last word on shared values
            for (int i = m_Items.Count - 1; i >= 0 && IsActive; i--)
            {
                var item = m_Items[i];
                if (item.StartTime > from || item.StartTime + item.Span < playhead) continue;
                item.Follow(from - item.StartTime, playhead - item.StartTime);
            }
        }
    }

    void Check(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        string? refusal =
            !tween.IsActive ? "it is killed"
            : tween.HasStarted ? "it has started"
            : tween.IsNested ? "it is in a sequence already"
            : tween.Loops < 0 && tween.Duration > 0f ? "it loops for ever"
            : Holds(tween) ? "it is this sequence or holds it"
            : null;
        if (refusal is not null) throw new InvalidOperationException($"a tween cannot join a sequence: {refusal}");
    }

    bool Holds(Tween tween)
    {
        for (TweenSequenceable? s = this; s is not null; s = s.Sequence)
            if (ReferenceEquals(s, tween)) return true;
        return false;
    }

    TweenSequence Place(TweenSequenceable item, float at)
    {
        item.StartTime = at;
        item.Sequence = this;
        int index = m_Items.Count;
        while (index > 0 && m_Items[index - 1].StartTime > at) index--;
        m_Items.Insert(index, item);
        m_LastStart = at;
        if (at + item.Span > Duration) SetDuration(at + item.Span);
        return this;
    }

    void Shift(float by)
    {
        foreach (var item in m_Items) item.StartTime += by;
        m_LastStart += by;
        SetDuration(Duration + by);
    }
}
