namespace Engine;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised once each, on demand, into atlas pages packed
/// shelf by shelf; a new page opens when the last one is full. Main thread only.
/// </summary>
internal sealed class GlyphAtlas
{
    const int Padding = 1; // keeps bilinear sampling from bleeding a neighbour in

    readonly Font m_Font;
    readonly FontFace m_Face;
    readonly float m_Scale;
    readonly int m_PageSize;
    readonly Dictionary<(int Glyph, bool Bold), Glyph> m_Glyphs = new();
    readonly List<AtlasPage> m_Pages = new();
    byte[] m_Scratch = [];
    int m_ShelfX, m_ShelfY, m_ShelfHeight;

    /// <summary>Rasterisations by every atlas of the process; tests and benchmarks read it.</summary>
    internal static long Rasterized;

    public GlyphAtlas(Font font, int pixelSize, int? pageSize = null)
    {
        m_Font = font;
        m_Face = font.Face;
        PixelSize = pixelSize;
        m_Scale = m_Face.Scale(pixelSize);
        // About 16 glyphs a row; small sizes share a small page.
        m_PageSize = pageSize ?? Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelSize * 16)), 256, 2048);
    }

    public int PixelSize { get; }

    public float Scale => m_Scale;

    public IReadOnlyList<AtlasPage> Pages => m_Pages;

    /// <summary>Extra width of a synthetic bold glyph, in pixels.</summary>
    public int BoldWidth => Math.Max(1, PixelSize / 20);

    /// <summary>The glyph, rasterised now if this atlas has not seen it.</summary>
    public Glyph Get(int glyphIndex, bool bold)
    {
        if (m_Glyphs.TryGetValue((glyphIndex, bold), out var g)) return g;
        g = Rasterize(glyphIndex, bold);
        m_Glyphs[(glyphIndex, bold)] = g;
        return g;
    }

    Glyph Rasterize(int glyphIndex, bool bold)
    {
        int extra = bold ? BoldWidth : 0;
        float advance = m_Face.Advance(glyphIndex) * m_Scale + extra;
        var (x0, y0, x1, y1) = m_Face.Box(glyphIndex, m_Scale);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new Glyph(null, 0, 0, 0, 0, 0, 0, advance);
        int outW = Math.Min(w + extra, m_PageSize - 2 * Padding), outH = Math.Min(h, m_PageSize - 2 * Padding);

        var (page, px, py) = Place(outW, outH);
        if (m_Scratch.Length < w * h) m_Scratch = new byte[Math.Max(w * h, m_Scratch.Length * 2)];
        var scratch = m_Scratch.AsSpan(0, w * h);
        scratch.Clear();
        m_Face.Rasterize(glyphIndex, m_Scale, scratch, w, h, w);
        Interlocked.Increment(ref Rasterized);

        for (int row = 0; row < outH; row++)
        {
            var src = scratch.Slice(row * w, w);
            var dst = page.Pixels.AsSpan((py + row) * page.Width + px, outW);
            if (extra == 0) { src[..outW].CopyTo(dst); continue; }
            // Synthetic bold: each pixel takes the strongest coverage of itself and the pixels to its left.
            for (int x = 0; x < outW; x++)
            {
                byte best = 0;
                for (int k = Math.Max(0, x - extra); k <= Math.Min(x, w - 1); k++) best = Math.Max(best, src[k]);
                dst[x] = best;
            }
        }
        page.Version++;
        return new Glyph(page, px, py, outW, outH, x0, y0, advance);
    }

    (AtlasPage Page, int X, int Y) Place(int w, int h)
    {
        if (m_Pages.Count > 0)
        {
            var page = m_Pages[^1];
            if (m_ShelfX + w + Padding > page.Width) { m_ShelfY += m_ShelfHeight + Padding; m_ShelfX = Padding; m_ShelfHeight = 0; }
            if (m_ShelfY + h + Padding <= page.Height) return Take(page, w, h);
        }
        m_Pages.Add(new AtlasPage(m_Font, m_PageSize));
        m_ShelfX = Padding;
        m_ShelfY = Padding;
        m_ShelfHeight = 0;
        return Take(m_Pages[^1], w, h);
    }

    (AtlasPage, int, int) Take(AtlasPage page, int w, int h)
    {
        var at = (page, m_ShelfX, m_ShelfY);
        m_ShelfX += w + Padding;
        m_ShelfHeight = Math.Max(m_ShelfHeight, h);
        return at;
    }
}
