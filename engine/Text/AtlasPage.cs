namespace Engine;

/// <summary>
/// One page of a glyph atlas: a square of coverage bytes (one per pixel, top row first) that glyphs
/// are rasterised into as texts need them. <see cref="Version"/> grows whenever pixels are added, so
/// a renderer uploads a page again only when it changed.
/// </summary>
public sealed class AtlasPage
{
    internal AtlasPage(Font font, int size)
    {
        Font = font;
        Width = size;
        Height = size;
        Pixels = new byte[size * size];
    }

    /// <summary>The font whose glyphs the page holds; once it is destroyed the page is not drawn again.</summary>
    public Font Font { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Coverage, 0 (empty) to 255 (inside the glyph), row by row.</summary>
    public byte[] Pixels { get; }

    public int Version { get; internal set; }
}
