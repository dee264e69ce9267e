namespace Engine;

/// <summary>What a tween or sequence entry is.</summary>
public enum TweenKind
{
    /// <summary>A tween of one value.</summary>
    Tweener,
    Sequence,
    /// <summary>A call at a time of a sequence.</summary>
    Callback,
}
