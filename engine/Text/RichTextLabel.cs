using System.Numerics;

namespace Engine;

/// <summary>
/// A label of rich text: wrapped, aligned and coloured inside its object's rectangle (a
/// <see cref="RectangleTransform"/> under a canvas), or in a rectangle of <see cref="Size"/> centred on
/// its object in the world. Inline tags: &lt;color=#rrggbb&gt;, &lt;size=N&gt; (also N% and +N/-N),
/// &lt;b&gt;, their closing tags, and &lt;br&gt;. The layout is kept until something it depends on changes;
/// with no font anywhere (<see cref="RichTextFont.Default"/> is null) the label draws nothing.
/// </summary>
public sealed class RichTextLabel : Component, IColored
{
    readonly TextLayout m_Layout = new();
    string m_Text = "";
    RichTextFont? m_Font;
    float m_FontSize = 36;
    float m_LineSpacing = 1;
    RichTextAlignment m_Alignment = RichTextAlignment.TopLeft;
    bool m_WordWrap = true;
    bool m_RichText = true;
    TextOverflow m_Overflow = TextOverflow.Overflow;
    Vector2 m_Size = new(200, 50);
    bool m_Stale = true;

    public string Text { get => m_Text; set => Set(ref m_Text, value ?? ""); }

    /// <summary>The font; null uses <see cref="RichTextFont.Default"/>.</summary>
    public RichTextFont? Font { get => m_Font; set => Set(ref m_Font, value); }

    /// <summary>The em size in local units (pixels under an unscaled canvas).</summary>
    public float FontSize { get => m_FontSize; set => Set(ref m_FontSize, value); }

    /// <summary>Multiplies the distance between lines; 1 is the font's own.</summary>
    public float LineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }

    public RichTextAlignment Alignment { get => m_Alignment; set => Set(ref m_Alignment, value); }

    public Color Color { get; set; } = Color.White;

    public bool WordWrap { get => m_WordWrap; set => Set(ref m_WordWrap, value); }

    /// <summary>When off, tags are shown as they are written.</summary>
    public bool RichText { get => m_RichText; set => Set(ref m_RichText, value); }

    public TextOverflow Overflow { get => m_Overflow; set => Set(ref m_Overflow, value); }

    /// <summary>The rectangle's size in the world, where no rectangle transform gives one.</summary>
    public Vector2 Size { get => m_Size; set => Set(ref m_Size, value); }

    public bool Enabled { get; set; } = true;

    /// <summary>The rectangle the text is laid out in, in local units.</summary>
    public Vector2 RectSize => Transform is RectangleTransform rt ? rt.Size : m_Size;

    /// <summary>The size the text takes (widest line, all lines), laid out as it is now.</summary>
    public Vector2 PreferredSize => Layout.Size;

    /// <summary>The current layout, rebuilt first when something it depends on changed.</summary>
    public TextLayout Layout
    {
        get
        {
            if (m_Stale || m_Layout.RectSize != RectSize) Rebuild();
            return m_Layout;
        }
    }

    /// <summary>Lays the text out now.</summary>
    public void Rebuild()
    {
        m_Stale = false;
        TextLayoutBuilder.Build(m_Layout, new TextLayoutSettings(m_Text, m_Font ?? RichTextFont.Default, m_FontSize, RectSize,
            m_Alignment, m_LineSpacing, m_WordWrap, m_Overflow, m_RichText));
    }

    /// <summary>Applies every change at once (same as <see cref="Rebuild"/>).</summary>
    public void ForceMeshUpdate() => Rebuild();

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_Stale = true;
    }
}
