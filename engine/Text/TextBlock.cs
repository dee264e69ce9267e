using System.Numerics;

namespace Engine;

/// <summary>
/// Plain text laid out for the host's own drawing, outside any scene (an overlay of the window): no tags,
/// wrapped to its rectangle, cut with "…" where it does not fit. The layout is rebuilt only when
/// something it depends on changed.
/// </summary>
public sealed class TextBlock
{
    readonly TextLayout m_Layout = new();
    TextLayoutSettings m_Built;

    public string Text { get; set; } = "";

    /// <summary>The font; null uses <see cref="RichTextFont.Default"/>.</summary>
    public RichTextFont? Font { get; set; }

    public float FontSize { get; set; } = 16;

    /// <summary>The rectangle the text wraps in and is cut to.</summary>
    public Vector2 Size { get; set; } = new(320, 100);

    /// <summary>The current layout (nothing to draw when no font is found).</summary>
    public TextLayout Layout
    {
        get
        {
            var settings = new TextLayoutSettings(Text ?? "", Font ?? RichTextFont.Default, FontSize, Size, RichTextAlignment.TopLeft,
                1, true, TextOverflow.Ellipsis, false);
            if (settings != m_Built)
            {
                m_Built = settings;
                TextLayoutBuilder.Build(m_Layout, settings);
            }
            return m_Layout;
        }
    }
}
