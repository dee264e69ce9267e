/*
 * Checks how a string becomes placed lines and glyph quads: where lines break, how alignment,
 * justification and spacing place them, which tags are read, and what is cut when the rectangle is
 * too small. The tests go through Lay, which fills a new TextLayout by TextLayoutBuilder.Build,
 * and then read its lines, quads or size. Widths come from WidthOf, which measures with the same
 * test fonts, so the expected breaks follow the fonts' own glyph widths instead of fixed numbers.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class TextLayoutTests
{
    const float Size = 20;

    /// <summary>
    /// The default rectangle of 1000 by 1000 is far larger than the short samples at size 20, so a
    /// test that doesn't pass a width or height sees no wrapping or cutting.
    /// </summary>
    static TextLayout Lay(string text, float width = 1000, float height = 1000, RichTextAlignment align = RichTextAlignment.TopLeft,
        bool wrap = true, TextOverflow overflow = TextOverflow.Overflow, float spacing = 1, bool rich = true)
    {
        var layout = new TextLayout();
        TextLayoutBuilder.Build(layout, new TextLayoutSettings(text, TestFonts.Mixed, Size, new Vector2(width, height), align, spacing, wrap, overflow, rich));
        return layout;
    }

    /// <summary>
    /// Wrapping is off, so the result is the length of the text on one line, whatever the
    /// rectangle's width.
    /// </summary>
    static float WidthOf(string text) => Lay(text, wrap: false).Size.X;

    static string Lines(TextLayout l) => string.Join("|", l.Lines.Select(x => x.Text));

    /// <summary>
    /// The line width is that of the second string plus 0.5, enough to absorb rounding but too
    /// little for another letter. For "hello world again" at the width of "hello world", the third
    /// word has to go down.
    /// </summary>
    [Theory]
    [InlineData("hello world again", "hello world", "hello world|again")]
    [InlineData("hello world again", "world", "hello|world|again")]
    [InlineData("mmmmmmmmmm", "mmmmm", "mmmmm|mmmmm")]               // a word wider than the line breaks between letters
    [InlineData("你好世界欢迎", "你好世", "你好世|界欢迎")]             // Chinese breaks between any two characters
    [InlineData("你好，世界", "你好", "你|好，|世界")]                  // but a comma never starts a line
    [InlineData("「你好」世界", "「你好", "「你|好」世|界")]            // 好 moves down with its closing bracket
    [InlineData("你「好」", "你「好", "你|「好」")]                        // and no line ends with an opening bracket
    [InlineData("Hello世界", "Hello世", "Hello世|界")]
    [InlineData("Hello 世界", "Hello", "Hello|世界")]                 // the space at the break is dropped
    [InlineData("a<br>b\nc\r\nd", "abcd", "a|b|c|d")]
    [InlineData("ab<br>", "abcd", "ab|")]
    public void Lines_break_at_spaces_and_between_Chinese_characters(string text, string fits, string expected) =>
        Assert.Equal(expected, Lines(Lay(text, WidthOf(fits) + 0.5f)));

    /// <summary>
    /// The letters name the expected edge: L, C, R across and T, M, B, A down, where A puts the
    /// first baseline at half the height.
    /// </summary>
    [Theory]
    [InlineData(RichTextAlignment.TopLeft, 'L', 'T')]
    [InlineData(RichTextAlignment.Left, 'L', 'T')]                   // no vertical flag reads as top
    [InlineData(RichTextAlignment.Top, 'L', 'T')]                    // no horizontal flag reads as left
    [InlineData(RichTextAlignment.TopCenter, 'C', 'T')]
    [InlineData(RichTextAlignment.MiddleLeft, 'L', 'M')]
    [InlineData(RichTextAlignment.MidlineCenter, 'C', 'M')]
    [InlineData(RichTextAlignment.MiddleRight, 'R', 'M')]
    [InlineData(RichTextAlignment.BottomRight, 'R', 'B')]
    [InlineData(RichTextAlignment.BottomCenter, 'C', 'B')]
    [InlineData(RichTextAlignment.BaselineLeft, 'L', 'A')]
    public void Alignment_flags_place_the_text_in_the_rectangle(RichTextAlignment align, char horizontal, char vertical)
    {
        const float W = 300, H = 200;
        // The top left layout is the reference: its block height and first baseline give the
        // expected place for the other vertical flags.
        var top = Lay("Hi 你好<br>again", W, H);
        var l = Lay("Hi 你好<br>again", W, H, align);
        float block = top.Size.Y, first = top.Lines[0].Baseline;
        float w = l.Lines[0].Width;
        Assert.Equal(horizontal switch { 'L' => 0, 'C' => (W - w) / 2, _ => W - w }, l.Lines[0].X, 3);
        // Middle shifts the first baseline by half the free height, bottom by all of it. A block
        // 60 high in the 200 would move by 70 or by 140.
        Assert.Equal(vertical switch { 'T' => first, 'M' => first + (H - block) / 2, 'B' => first + H - block, _ => H / 2 }, l.Lines[0].Baseline, 3);
        Assert.All(l.Quads.ToArray(), q => Assert.InRange(q.X, -0.01f, W));
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_a_paragraph_s_last()
    {
        // The half unit keeps rounding from pushing "ccc" down, and justifying has to spread it
        // too, since the first line must measure the full width.
        float width = WidthOf("aaa bbb ccc") + 0.5f;
        var latin = Lay("aaa bbb ccc ddd", width, align: RichTextAlignment.TopJustified);
        Assert.Equal("aaa bbb ccc|ddd", Lines(latin));
        Assert.Equal(width, latin.Lines[0].Width, 2);
        Assert.Equal(WidthOf("ddd"), latin.Lines[1].Width, 2);
        // This text has no spaces to widen, so the ten spare units must be spread between the
        // characters themselves.
        var chinese = Lay("一二三四五六七", WidthOf("一二三") + 10, align: RichTextAlignment.TopJustified);
        Assert.Equal(WidthOf("一二三") + 10, chinese.Lines[0].Width, 2);
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_baselines()
    {
        // Measures from baseline to baseline, which leaves out the block's own top and bottom, so
        // doubling the spacing must double the result exactly.
        float Gap(float spacing) { var l = Lay("上<br>下", spacing: spacing); return l.Lines[1].Baseline - l.Lines[0].Baseline; }
        Assert.True(Gap(1) > Size);
        Assert.Equal(2 * Gap(1), Gap(2), 3);
        Assert.Equal(Gap(1) / 2, Gap(0.5f), 3);
    }

    [Fact]
    public void Tags_set_colour_size_and_weight_and_unknown_tags_stay_text()
    {
        var l = Lay("<color=#00ff00>绿</color>白<size=40>大</size><b>b</b>b<color=red>x</color>");
        // One quad per visible character, tags taking none: 0 to 2 are the Chinese characters, 3
        // the bold b, 4 the plain b, 5 the x.
        var q = l.Quads.ToArray();
        Assert.Equal("绿白大bbx", l.Lines[0].Text);
        Assert.True(q[0].HasOwnColor);
        Assert.Equal(new Color(0, 1, 0), q[0].Color);
        Assert.False(q[1].HasOwnColor);
        // Size 40 against 20 doubles the scale, but the two characters have different shapes, so
        // their quads needn't differ by exactly two.
        Assert.True(q[2].Height > 1.6f * q[1].Height);
        Assert.True(q[3].Width > q[4].Width);                          // bold is wider
        Assert.Equal(new Color(1, 0, 0), q[5].Color);
        Assert.Equal("<i>x</i> <size=big>y", Lay("<i>x</i> <size=big>y").Lines[0].Text);
        Assert.Equal("<b>x</b>", Lay("<b>x</b>", rich: false).Lines[0].Text);
        // A percentage is taken of the layout's base size: 200% of 20 is 40, and the block doubles
        // with it.
        Assert.Equal(2 * Lay("a").Size.Y, Lay("<size=200%>a").Size.Y, 2);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, true, "一二三|四五六|七八九|十", false)]
    [InlineData(TextOverflow.Truncate, true, "一二三|四五六", true)]
    [InlineData(TextOverflow.Ellipsis, true, "一二三|四五…", true)]
    [InlineData(TextOverflow.Overflow, false, "一二三四五六七八九十", false)]
    [InlineData(TextOverflow.Truncate, false, "一二三", true)]
    [InlineData(TextOverflow.Ellipsis, false, "一二…", true)]
    public void Text_that_does_not_fit_overflows_or_is_cut(TextOverflow overflow, bool wrap, string expected, bool truncated)
    {
        // Room for three characters across and for two lines plus one unit down, so a third line
        // can't fit. With Ellipsis the mark needs room as well, which costs the sixth character.
        float width = WidthOf("一二三") + 0.5f, height = Lay("一<br>二").Size.Y + 1;
        var l = Lay("一二三四五六七八九十", width, height, wrap: wrap, overflow: overflow);
        Assert.Equal(expected, Lines(l));
        Assert.Equal(truncated, l.Truncated);
        // Overflow is left out because its unwrapped line is meant to run past the width.
        if (overflow != TextOverflow.Overflow) Assert.All(l.Lines, x => Assert.True(x.Width <= width));
    }

    [Fact]
    public void Kerning_pairs_move_closer()
    {
        Assert.True(TestFonts.Latin.Face.HasKerning);
        // The half unit margin makes sure the pair really moves together and that rounding alone
        // can't pass the test.
        Assert.True(WidthOf("AV") < WidthOf("A") + WidthOf("V") - 0.5f);
    }

    [Fact]
    public void A_missing_character_comes_from_the_fallback_font_and_empty_text_lays_out_nothing()
    {
        var q = Lay("A中").Quads.ToArray();
        Assert.Equal(2, q.Length);
        Assert.NotSame(q[0].Page, q[1].Page);                        // two fonts, two atlases
        Assert.Empty(Lay("").Quads.ToArray());
        Assert.Equal(0, Lay("").LineCount);
    }
}
