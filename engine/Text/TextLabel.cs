using System.Numerics;

namespace Engine;

/// <summary>
/// The plain text label: a <see cref="Engine.Font"/> at a whole-number size with one of nine
/// alignments, laid out and drawn as a <see cref="RichTextLabel"/> is (same tags, wrapping on).
/// </summary>
public sealed class TextLabel : Component, IColored
{
    readonly TextLayout m_Layout = new();
    TextLayoutSettings m_Built;
    RichTextFont? m_Wrapped;

    public string Text { get; set; } = "";

    /// <summary>The font; null uses <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Multiplies the distance between lines; 1 is the font's own.</summary>
    public float LineSpacing { get; set; } = 1;

    public Color Color { get; set; } = Color.Black;

    public bool Enabled { get; set; } = true;

    /// <summary>The rectangle's size in the world, where no rectangle transform gives one.</summary>
    public Vector2 Size { get; set; } = new(160, 30);

    public Vector2 RectSize => Transform is RectangleTransform rt ? rt.Size : Size;

    /// <summary>The current layout, rebuilt first when something it depends on changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var font = Font ?? Engine.Font.Default;
            if (font is null) m_Wrapped = null;
            else if (m_Wrapped?.Font != font) m_Wrapped = new RichTextFont(font);
            var settings = new TextLayoutSettings(Text ?? "", m_Wrapped, FontSize, RectSize, ToRich(Alignment), LineSpacing, true, TextOverflow.Overflow, true);
            if (settings != m_Built)
            {
                m_Built = settings;
                TextLayoutBuilder.Build(m_Layout, settings);
            }
            return m_Layout;
        }
    }

    /// <summary>The rich-text alignment of the same placement.</summary>
    public static RichTextAlignment ToRich(TextAlignment a)
    {
        int i = Math.Clamp((int)a, 0, 8);
        var vertical = (i / 3) switch { 0 => RichTextAlignment.Top, 1 => RichTextAlignment.Middle, _ => RichTextAlignment.Bottom };
        var horizontal = (i % 3) switch { 0 => RichTextAlignment.Left, 1 => RichTextAlignment.Center, _ => RichTextAlignment.Right };
        return vertical | horizontal;
    }
}
