using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A text laid out in a rectangle: its glyph quads and its size. Built by the labels, kept
/// until their text, font, size, rectangle or layout settings change.</summary>
public sealed class TextLayout
{
    internal readonly List<GlyphQuad> QuadList = new();
    internal readonly List<TextLine> LineList = new();

    /// <summary>The glyphs to draw, in text order.</summary>
    public ReadOnlySpan<GlyphQuad> Quads => CollectionsMarshal.AsSpan(QuadList);

    /// <summary>Width of the widest line and height of all lines, before any truncation, in local units.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The lines shown (after truncation), top first.</summary>
    public IReadOnlyList<TextLine> Lines => LineList;

    public int LineCount => LineList.Count;

    /// <summary>True when text was cut to fit the rectangle.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>The rectangle the text was laid out in.</summary>
    public Vector2 RectSize { get; internal set; }

    /// <summary>Grows with every rebuild: what was built from this layout is current while it stays the same.</summary>
    public int Version { get; internal set; }

    /// <summary>True when no font could be found: nothing is drawn.</summary>
    public bool NoFont { get; internal set; }
}
