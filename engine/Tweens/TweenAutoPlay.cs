namespace Engine;

/// <summary>Which new tweens play as soon as they are created.</summary>
public enum TweenAutoPlay
{
    None,
    Sequences,
    Tweeners,
    All,
}
