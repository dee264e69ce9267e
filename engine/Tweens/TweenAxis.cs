namespace Engine;

/// <summary>The one component a vector tween changes; None changes them all.</summary>
public enum TweenAxis
{
    None,
    X,
    Y,
    Z,
    /// <summary>The fourth component: a colour's alpha.</summary>
    W,
}
