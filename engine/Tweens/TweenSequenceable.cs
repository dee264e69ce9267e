namespace Engine;

/// <summary>Something a <see cref="TweenSequence"/> holds: a tween or a callback at a time.</summary>
public abstract class TweenSequenceable
{
    /// <summary>The sequence that owns and drives it; null while it is not in one.</summary>
    public TweenSequence? Sequence { get; internal set; }

    /// <summary>Seconds from the start of its sequence's loop to its own start.</summary>
    public float StartTime { get; internal set; }

    /// <summary>Seconds of one loop; zero for a callback.</summary>
    public abstract float Duration { get; }

    public abstract TweenKind Kind { get; }

    /// <summary>The time it takes in its sequence.</summary>
    internal virtual float Span => Duration;

    /// <summary>Follows its sequence's playhead from <paramref name="from"/> to <paramref name="to"/>, both in its own time
    /// (negative: before its start).</summary>
    internal abstract void Follow(float from, float to);
}
