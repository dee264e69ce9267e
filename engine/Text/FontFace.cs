using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine;

/// <summary>One face of a TrueType/OpenType file, parsed by stb_truetype over a pinned copy of the bytes.</summary>
internal sealed unsafe class FontFace
{
    readonly byte[] m_Pinned;
    readonly stbtt_fontinfo m_Info = new();

    /// <summary>Fails with InvalidDataException when the bytes hold no such face.</summary>
    public FontFace(byte[] data, int faceIndex)
    {
        // stb keeps a raw pointer into the bytes for the face's lifetime: they live on the pinned heap.
        m_Pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(m_Pinned, 0);
        fixed (byte* p = m_Pinned)
        {
            int count = data.Length < 12 ? 0 : stbtt_GetNumberOfFonts(p);
            if (count <= 0) throw new InvalidDataException("not a TrueType or OpenType font");
            if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"the font has {count} face(s), not a face {faceIndex}");
            int offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
            if (offset < 0 || stbtt_InitFont(m_Info, p, offset) == 0) throw new InvalidDataException("the font's tables cannot be read");
        }
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(m_Info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        HasKerning = m_Info.kern != 0 || m_Info.gpos != 0;
    }

    /// <summary>Above the baseline, in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Below the baseline, in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public bool HasKerning { get; }

    public int GlyphCount => m_Info.numGlyphs;

    /// <summary>0 when the face has no glyph for the code point.</summary>
    public int GlyphIndex(int codepoint) => stbtt_FindGlyphIndex(m_Info, codepoint);

    /// <summary>Font units to pixels for an em of <paramref name="pixelSize"/> pixels.</summary>
    public float Scale(float pixelSize) => stbtt_ScaleForMappingEmToPixels(m_Info, pixelSize);

    public int Advance(int glyph)
    {
        int advance, bearing;
        stbtt_GetGlyphHMetrics(m_Info, glyph, &advance, &bearing);
        return advance;
    }

    /// <summary>The kerning between two glyphs in font units (kern table or GPOS pair adjustment).</summary>
    public int Kerning(int left, int right) => HasKerning ? stbtt_GetGlyphKernAdvance(m_Info, left, right) : 0;

    /// <summary>The glyph's pixel box at that scale: left, top (y down from the baseline), right, bottom.</summary>
    public (int X0, int Y0, int X1, int Y1) Box(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(m_Info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises the glyph into <paramref name="target"/> (one coverage byte per pixel, rows of <paramref name="stride"/>).</summary>
    public void Rasterize(int glyph, float scale, Span<byte> target, int width, int height, int stride)
    {
        fixed (byte* t = target) stbtt_MakeGlyphBitmap(m_Info, t, width, height, stride, scale, scale, glyph);
    }
}
