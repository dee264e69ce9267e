namespace Engine;

/// <summary>One character of a text after its markup is read: the style the tags gave it, and once
/// measured, its font, glyph and metrics in local units. A hard line break has code point -1.</summary>
internal struct TextItem
{
    public const int Break = -1;

    public int Codepoint;
    public float Size;
    public Color Color;
    public bool HasColor;
    public bool Bold;

    public Font Font;
    public GlyphAtlas? Atlas;
    public int Glyph;
    /// <summary>Local units per atlas pixel.</summary>
    public float Unit;
    public float Advance;
    /// <summary>Kerning against the character before, applied only when both are on one line.</summary>
    public float Kern;
    public float Ascent, Descent, Gap;

    public readonly bool IsBreak => Codepoint == Break;

    public readonly bool IsSpace => Codepoint is ' ' or '\t';
}
