using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Laying out a 2,000-character Chinese paragraph (about 800 distinct characters) in a 600-unit-wide
/// rectangle at 24 units: the first layout with a font just parsed (every glyph rasterised into new atlas
/// pages), the parse alone, and laying the same paragraph out again once the glyphs are in the atlas.
/// </summary>
[MemoryDiagnoser]
public class TextParagraphBenchmarks
{
    public const int Characters = 2000;
    const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    byte[] m_FontBytes = [];
    string m_Text = "";
    RichTextFont m_Warm = null!;
    readonly TextLayout m_Layout = new();

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(FontPath)) throw new InvalidOperationException($"{FontPath} is missing: install fonts-droid-fallback");
        m_FontBytes = File.ReadAllBytes(FontPath);
        var text = new StringBuilder();
        for (int i = 0; text.Length < Characters; i++)
            text.Append(i % 16 == 15 ? (i % 48 == 47 ? '。' : '，') : (char)(0x4E00 + i * 37 % 800 * 7));
        m_Text = text.ToString();
        m_Warm = new RichTextFont(new Font(m_FontBytes));
        Lay(m_Warm);
    }

    int Lay(RichTextFont font)
    {
        TextLayoutBuilder.Build(m_Layout, new TextLayoutSettings(m_Text, font, 24, new Vector2(600, 4000),
            RichTextAlignment.TopLeft, 1, true, TextOverflow.Overflow, true));
        return m_Layout.Quads.Length;
    }

    [Benchmark(Baseline = true)]
    public int LayoutAgain() => Lay(m_Warm);

    [Benchmark]
    public int ParseFont() => new Font(m_FontBytes).Face.GlyphCount;

    [Benchmark]
    public int FirstLayout() => Lay(new RichTextFont(new Font(m_FontBytes)));

    /// <summary>Fails unless the first layout rasterises each distinct character once and places every one.</summary>
    public void Check()
    {
        long before = GlyphAtlas.Rasterized;
        int quads = FirstLayout();
        long rasterised = GlyphAtlas.Rasterized - before;
        int distinct = m_Text.Distinct().Count();
        if (quads != Characters) throw new InvalidOperationException($"{quads} of {Characters} characters placed");
        if (rasterised != distinct) throw new InvalidOperationException($"{rasterised} glyphs rasterised for {distinct} distinct characters");
        // 25 characters of 24 units a line, a little less where a comma may not start a line.
        if (m_Layout.LineCount is < Characters / 25 or > Characters / 25 + 5 || m_Layout.Lines.Any(l => l.Width > 600))
            throw new InvalidOperationException($"{m_Layout.LineCount} lines");
        before = GlyphAtlas.Rasterized;
        if (LayoutAgain() != Characters || GlyphAtlas.Rasterized != before) throw new InvalidOperationException("laying out again rasterised glyphs");
    }
}
