using Engine;

namespace Corvane;

/// <summary>The font set of one language: what a localised rich-text label takes when the language changes.
/// Each setting applies only when its switch is on; <see cref="font"/> and <see cref="alignment"/> are for the
/// legacy label and only carried for scripts.</summary>
public sealed class I18NFonts
{
    public LanguageCode lang;
    public Font? font;
    public RichTextFont? tmp_font;
    public bool customLineSpacing;
    public float lineSpacing = 1;
    public bool customFontSizeOffset;
    /// <summary>Percent added to a label's own font size; may be negative.</summary>
    public int fontSizeOffsetPercent;
    public bool customAlignment;
    public TextAlignment alignment;
    public RichTextAlignment tmp_alignment = RichTextAlignment.MiddleLeft; // 513
}
