/*
 * Fills a TextLayout in fixed stages that work on shared lists: Build reads the markup into items,
 * Measure gives them fonts and advances, BreakLines cuts them into lines, then lines are stacked,
 * truncated and passed to Emit. A line holds only index ranges into the item list, so items may be
 * appended during a build but not removed or reordered. Positions are in local units from the
 * rectangle's top left, with y growing downwards and descents zero or negative. The static lists
 * are overwritten by each build, so only the layout itself outlives it.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Lays rich text out in a rectangle: reads the markup, measures each character with its font (kerning
/// included), breaks lines greedily (see <see cref="LineBreaks"/>; a word wider than the rectangle breaks
/// between characters), truncates what does not fit when asked to, aligns, and emits one quad per
/// visible glyph. Only the glyphs of emitted quads are rasterised. Main thread only.
/// </summary>
internal static class TextLayoutBuilder
{
    /// <summary>
    /// Slack in local units, so that rounding in summed advances does not wrap or cut text that
    /// fits exactly.
    /// </summary>
    const float Epsilon = 0.01f;

    /// <summary>
    /// A value type: code that changes a line works on a copy and must store it back in the list.
    /// </summary>
    struct Line
    {
        public int Start, End;         // items [Start, End); End is a hard break or the next line's start
        public bool Hard;              // ended by a hard break or the end of the text
        /// <summary>
        /// Items of the dots that end a cut line; an empty range when there are none.
        /// </summary>
        public int EllipsisStart, EllipsisEnd;
        public float Width, Ascent, Descent, Gap, Top;
    }

    // Reused between builds: layouts run on the main thread only.
    static readonly List<TextItem> s_Items = new();
    static readonly List<Line> s_Lines = new();
    static readonly StringBuilder s_LineText = new();

    public static void Build(TextLayout layout, in TextLayoutSettings s)
    {
        // Raised before the early returns, so that emptied text also invalidates what was built
        // from the layout.
        layout.Version++;
        layout.QuadList.Clear();
        layout.LineList.Clear();
        layout.RectSize = s.RectSize;
        layout.NoFont = s.Font is null || s.Font.IsDestroyed || s.Font.Font.IsDestroyed;
        layout.Size = Vector2.Zero;
        layout.Truncated = false;
        if (layout.NoFont || s.Text.Length == 0) return;

        var items = s_Items;
        var lines = s_Lines;
        items.Clear();
        lines.Clear();
        RichTextMarkup.Read(s.Text, s.FontSize, s.RichText, items);
        // Text made only of tags, such as "<b></b>", yields no items, and BreakLines needs at
        // least one.
        if (items.Count == 0) return;
        Measure(items, s.Font!);

        float width = s.RectSize.X, height = s.RectSize.Y;
        // With an infinite limit only hard breaks end a line.
        BreakLines(items, lines, s.WordWrap ? width : float.PositiveInfinity);
        float spacing = s.LineSpacing;
        float top = 0, widest = 0;
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            Metrics(items, ref line);
            line.Top = top;
            // Spacing scales the whole step to the next line: ascent 10, descent -3, gap 1 and
            // spacing 2 put the next top 28 lower.
            top += (line.Ascent - line.Descent + line.Gap) * spacing;
            widest = Math.Max(widest, line.Width);
            lines[k] = line;
        }
        layout.Size = new Vector2(widest, BlockHeight(lines, lines.Count));

        int visible = lines.Count;
        // Whole lines are dropped from the bottom until the rest fits, possibly down to none when
        // even the first is too tall.
        if (s.Overflow != TextOverflow.Overflow)
        {
            while (visible > 0 && BlockHeight(lines, visible) > height + Epsilon) visible--;
            if (visible < lines.Count)
            {
                layout.Truncated = true;
                if (s.Overflow == TextOverflow.Ellipsis && visible > 0) Ellipsize(items, lines, visible - 1, width, s.Font!);
            }
            // Unwrapped lines can each be too wide, so every visible one is shortened by itself.
            if (!s.WordWrap)
                for (int k = 0; k < visible; k++)
                    if (lines[k].Width > width + Epsilon)
                    {
                        layout.Truncated = true;
                        if (s.Overflow == TextOverflow.Ellipsis) Ellipsize(items, lines, k, width, s.Font!);
                        else Cut(items, lines, k, width);
                    }
        }
        if (visible == 0) return;

        var align = s.Alignment;
        float blockHeight = BlockHeight(lines, visible);
        // Offset of the block's top from the rectangle's. For height 100 and a block of 41, bottom
        // gives 59 and middle 29.5; a block taller than the rectangle gives a negative offset and
        // spills over the top. Baseline subtracts the first ascent because Emit adds it back.
        float y0 = (align & RichTextAlignment.Baseline) != 0 ? height / 2 - lines[0].Ascent
            : (align & RichTextAlignment.Bottom) != 0 ? height - blockHeight
            : (align & RichTextAlignment.Middle) != 0 ? (height - blockHeight) / 2
            : 0;
        // The last flag means the text's final line, not the last one shown, so a line cut off in
        // mid-paragraph can still be justified.
        for (int k = 0; k < visible; k++) Emit(layout, items, lines[k], align, width, y0, k == lines.Count - 1);
    }

    /// <summary>
    /// Runs forwards because kerning reads the previous item's stored font and glyph. Items of size
    /// 0 keep a null atlas and no advance, and so take no space and draw nothing.
    /// </summary>
    static void Measure(List<TextItem> items, RichTextFont font)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // A break takes the main font just for its line metrics; a tab is measured as a space.
            var (f, glyph) = it.IsBreak ? (font.Font, 0) : font.Resolve(it.Codepoint == '\t' ? ' ' : it.Codepoint);
            it.Font = f;
            it.Glyph = glyph;
            if (it.Size > 0)
            {
                // Atlases exist for whole pixel sizes from 1 to 512, and unit scales back to the
                // wanted size: 20.4 uses 20 pixels with unit 1.02, 1024 uses 512 with unit 2.
                int pixels = Math.Clamp((int)MathF.Round(it.Size), 1, 512);
                var atlas = f.Atlas(pixels);
                float unit = it.Size / pixels, scale = atlas.Scale * unit;
                it.Atlas = atlas;
                it.Unit = unit;
                it.Ascent = f.Face.Ascent * scale;
                it.Descent = f.Face.Descent * scale;
                it.Gap = f.Face.LineGap * scale;
                if (!it.IsBreak)
                {
                    it.Advance = f.Face.Advance(glyph) * scale + (it.Bold ? atlas.BoldWidth * unit : 0);
                    var prev = i > 0 ? items[i - 1] : default;
                    // Glyph numbers are comparable only within one font, and the kerning scale
                    // only within one atlas size.
                    if (i > 0 && !prev.IsBreak && prev.Font == f && prev.Atlas == atlas) it.Kern = f.Face.Kerning(prev.Glyph, glyph) * scale;
                }
            }
            items[i] = it;
        }
    }

    /// <summary>
    /// x is the width used on the current line; breakAt is the latest index where a new line may
    /// start, or -1.
    /// </summary>
    static void BreakLines(List<TextItem> items, List<Line> lines, float limit)
    {
        int start = 0, breakAt = -1;
        float x = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.IsBreak)
            {
                // The break itself belongs to no line: "a\n\nb" gives [0,1), [2,2) and [3,4).
                lines.Add(new Line { Start = start, End = i, Hard = true });
                start = i + 1;
                x = 0;
                breakAt = -1;
                continue;
            }
            if (i > start && LineBreaks.Between(items[i - 1], it)) breakAt = i;
            float advance = (i > start ? it.Kern : 0) + it.Advance;
            // Spaces may hang past the edge, since Width ignores them at a line's end. Requiring i
            // > start keeps at least one character on each line, so the loop ends even when one is
            // wider than the limit.
            if (!it.IsSpace && i > start && x + advance > limit + Epsilon)
            {
                // With limit 50 and advances of 10, "abc defg" overflows at 'e'; if a break is
                // allowed before 'd', the line ends there and 'd' is measured again.
                int next = breakAt > start ? breakAt : i;
                lines.Add(new Line { Start = start, End = next });
                start = next;
                x = 0;
                breakAt = -1;
                i = next - 1; // measure the moved characters again from the new line's start
                continue;
            }
            x += advance;
        }
        // Text that ends with a break gets an empty last line.
        if (start < items.Count || items[^1].IsBreak) lines.Add(new Line { Start = start, End = items.Count, Hard = true });
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            line.Width = Width(items, line.Start, line.End);
            line.EllipsisStart = line.EllipsisEnd = items.Count;
            lines[k] = line;
        }
    }

    /// <summary>Width of items [start, end) without trailing spaces.</summary>
    static float Width(List<TextItem> items, int start, int end)
    {
        while (end > start && items[end - 1].IsSpace) end--;
        float w = 0;
        for (int i = start; i < end; i++) w += (i > start ? items[i].Kern : 0) + items[i].Advance;
        return w;
    }

    /// <summary>
    /// Takes the largest ascent, lowest descent and largest gap, so mixed sizes share one baseline.
    /// The ending break counts only when nothing else on the line has a size.
    /// </summary>
    static void Metrics(List<TextItem> items, ref Line line)
    {
        float ascent = 0, descent = 0, gap = 0;
        bool any = false;
        for (int i = line.Start; i < line.End; i++) Take(items[i]);
        // An empty line takes the size of the break that ends it (or the text's last character).
        if (!any) Take(items[Math.Min(line.End, items.Count - 1)]);
        line.Ascent = ascent;
        line.Descent = descent;
        line.Gap = gap;

        void Take(in TextItem it)
        {
            if (it.Atlas is null) return;
            any = true;
            ascent = Math.Max(ascent, it.Ascent);
            descent = Math.Min(descent, it.Descent);
            gap = Math.Max(gap, it.Gap);
        }
    }

    /// <summary>
    /// Height of the first count lines, up to the bottom of the last; the gap below that one is
    /// left out.
    /// </summary>
    static float BlockHeight(List<Line> lines, int count) =>
        count == 0 ? 0 : lines[count - 1].Top + lines[count - 1].Ascent - lines[count - 1].Descent;

    /// <summary>Ends the line with "…" (three full stops when no font has it), dropping characters until it fits.</summary>
    static void Ellipsize(List<TextItem> items, List<Line> lines, int k, float width, RichTextFont font)
    {
        var line = lines[k];
        // The dots copy the style of the line's last character, or of the break when the line is
        // empty.
        var style = items[line.End > line.Start ? line.End - 1 : Math.Min(line.End, items.Count - 1)];
        if (style.Atlas is null) return;
        var (f, glyph) = font.Resolve('…');
        int count = 1;
        if (glyph == 0) (f, glyph, count) = (font.Font, font.Font.Face.GlyphIndex('.'), 3);
        // Using the same pixel size keeps style.Unit valid even when the dots come from another
        // font.
        var atlas = f.Atlas(style.Atlas.PixelSize);
        style.Codepoint = count == 1 ? '…' : '.';
        style.Font = f;
        style.Glyph = glyph;
        style.Atlas = atlas;
        style.Kern = 0;
        style.Advance = f.Face.Advance(glyph) * atlas.Scale * style.Unit;
        // Appended after all the text, so the index ranges of other lines stay valid.
        int start = items.Count;
        for (int i = 0; i < count; i++) items.Add(style);
        float dots = style.Advance * count;
        // Spaces before the dots go too. With width 100, advances of 10 and dots of 12, "hello
        // world" keeps 8 characters: 80 + 12 fits, 90 + 12 does not.
        int end = line.End;
        while (end > line.Start && (items[end - 1].IsSpace || Width(items, line.Start, end) + dots > width + Epsilon)) end--;
        line.End = end;
        line.Hard = true; // not stretched by justification
        line.EllipsisStart = start;
        line.EllipsisEnd = start + count;
        line.Width = Width(items, line.Start, end) + dots;
        lines[k] = line;
    }

    /// <summary>Drops the characters that end past the right edge.</summary>
    static void Cut(List<TextItem> items, List<Line> lines, int k, float width)
    {
        var line = lines[k];
        int end = line.End;
        while (end > line.Start && Width(items, line.Start, end) > width + Epsilon) end--;
        line.End = end;
        line.Width = Width(items, line.Start, end);
        lines[k] = line;
    }

    static void Emit(TextLayout layout, List<TextItem> items, in Line line, RichTextAlignment align, float width, float y0, bool last)
    {
        // Trims the same trailing spaces as Width, so the free space matches what is placed.
        int end = line.End;
        while (end > line.Start && items[end - 1].IsSpace) end--;
        // Negative for a line wider than the rectangle: right-aligned text then sticks out on the
        // left, centred text on both sides.
        float free = width - line.Width;
        float x = (align & RichTextAlignment.Justified) != 0 ? 0
            : (align & RichTextAlignment.Right) != 0 ? free
            : (align & RichTextAlignment.Center) != 0 ? free / 2
            : 0;
        // Justified lines stretch their spaces, or, with none, every gap between characters.
        float perSpace = 0, perGap = 0;
        if ((align & RichTextAlignment.Justified) != 0 && !line.Hard && !last && free > 0)
        {
            // With 30 free, three spaces grow by 10 each; four characters without a space get
            // three gaps of 10.
            int spaces = 0;
            for (int i = line.Start; i < end; i++) if (items[i].IsSpace) spaces++;
            if (spaces > 0) perSpace = free / spaces;
            else if (end - line.Start > 1) perGap = free / (end - line.Start - 1);
        }
        float baseline = y0 + line.Top + line.Ascent, x0 = x;
        var text = s_LineText.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (int i = line.Start; i < end; i++)
        {
            if (i > line.Start) x += items[i].Kern + perGap;
            Place(layout, items[i], x, baseline);
            x += items[i].Advance + (items[i].IsSpace ? perSpace : 0);
            // Line ranges exclude breaks, whose -1 the Rune constructor would reject.
            text.Append(utf16[..new Rune(items[i].Codepoint).EncodeToUtf16(utf16)]);
        }
        for (int i = line.EllipsisStart; i < line.EllipsisEnd; i++)
        {
            Place(layout, items[i], x, baseline);
            x += items[i].Advance;
            text.Append((char)items[i].Codepoint);
        }
        // The recorded width is the distance the pen moved, including stretching and dots.
        layout.LineList.Add(new TextLine(text.ToString(), x0, baseline, x - x0));
    }

    static void Place(TextLayout layout, in TextItem it, float x, float baseline)
    {
        // Returns before asking the atlas, so spaces and zero-size characters cost no glyph.
        if (it.Atlas is null || it.IsSpace) return;
        var g = it.Atlas.Get(it.Glyph, it.Bold);
        if (g.Page is null) return;
        // Position and size are scaled to local units, while the source rectangle stays in atlas
        // pixels.
        layout.QuadList.Add(new GlyphQuad(g.Page, x + g.OffsetX * it.Unit, baseline + g.OffsetY * it.Unit, g.Width * it.Unit, g.Height * it.Unit,
            g.X, g.Y, g.Width, g.Height, it.Color, it.HasColor));
    }
}
