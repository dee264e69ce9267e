namespace Engine;

/// <summary>Which characters a text tween shows in place of the letters not yet revealed.</summary>
public enum TweenScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    Custom,
}
