namespace Corvane;

/// <summary>The font set of one language: what a localised rich-text label takes when the language changes.
/// Each setting applies only when its switch is on.</summary>
public sealed class I18NFonts
{
    public LanguageCode lang;
    public bool customLineSpacing;
    public float lineSpacing = 1;
    public bool customFontSizeOffset;
    /// <summary>Percent added to a label's own font size; may be negative.</summary>
    public int fontSizeOffsetPercent;
    public bool customAlignment;
}
