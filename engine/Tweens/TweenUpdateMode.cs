namespace Engine;

/// <summary>When a tween is stepped.</summary>
public enum TweenUpdateMode
{
    /// <summary>Each frame with the other tweens.</summary>
    Normal,
    /// <summary>Each frame; this shell steps it together with the normal tweens.</summary>
    Late,
    /// <summary>Each frame; this shell steps it together with the normal tweens.</summary>
    Fixed,
    /// <summary>Only by <see cref="Tweens.ManualUpdate"/>.</summary>
    Manual,
}
