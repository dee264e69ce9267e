/*
 * Turns a label's text into a flat list of TextItem, one per character or line break, each
 * carrying its final size, colour and boldness, so that layout never sees a tag. Read walks the
 * string and offers each '<' to TryTag, which either consumes a whole tag and updates the open
 * styles or refuses, leaving the '<' to be read as text. The open styles live in Read's locals, so
 * nothing carries over from one call to the next.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Reads a label's text into styled characters. Tags: &lt;color=X&gt; (#rgb, #rgba, #rrggbb, #rrggbbaa or a
/// plain colour name), &lt;size=N&gt; (N, N% of the label's size, or +N/-N), &lt;b&gt;, their closing tags, and
/// &lt;br&gt;. A line feed also breaks the line. What is not a known, well-formed tag is text.
/// </summary>
internal static class RichTextMarkup
{
    /// <summary>
    /// Appends to output without clearing it. With rich off, no tag is tried and '&lt;' is an
    /// ordinary character.
    /// </summary>
    public static void Read(string text, float baseSize, bool rich, List<TextItem> output)
    {
        // Open sizes and colours are stacks with the innermost last, so a closing tag restores the
        // style around it. Bold is a depth: in "<b><b>x</b>y</b>" the y is still bold.
        var sizes = new List<float>();
        var colors = new List<Color>();
        int bold = 0;
        for (int i = 0; i < text.Length;)
        {
            // A refused tag consumes only its '<' below; the rest is then read as text, so "<i>"
            // gives three characters.
            if (rich && text[i] == '<' && TryTag(text, i, baseSize, sizes, colors, ref bold, output, out int end))
            {
                i = end;
                continue;
            }
            // A surrogate pair becomes one item. An unpaired surrogate decodes to U+FFFD with one
            // char used, so the loop still advances.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            i += used;
            // Dropped so that "\r\n" makes one break, not two.
            if (rune.Value == '\r') continue;
            output.Add(new TextItem
            {
                Codepoint = rune.Value == '\n' ? TextItem.Break : rune.Value,
                Size = sizes.Count > 0 ? sizes[^1] : baseSize,
                Color = colors.Count > 0 ? colors[^1] : default,
                HasColor = colors.Count > 0,
                Bold = bold > 0,
            });
        }
    }

    /// <summary>
    /// On true, end is the index just past the '&gt;'. On false the open styles and output are
    /// untouched and end must be ignored.
    /// </summary>
    static bool TryTag(string text, int at, float baseSize, List<float> sizes, List<Color> colors, ref int bold, List<TextItem> output, out int end)
    {
        end = 0;
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(at + 1, close - at - 1).Trim();
        end = close + 1;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        // A closing tag with nothing open is still swallowed, and the depth stays at 0.
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { bold = Math.Max(0, bold - 1); return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); return true; }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase) || tag.Equals("br /", StringComparison.OrdinalIgnoreCase))
        {
            // The break carries the size in force, which gives an otherwise empty line its height.
            float size = sizes.Count > 0 ? sizes[^1] : baseSize;
            output.Add(new TextItem { Codepoint = TextItem.Break, Size = size });
            return true;
        }
        // Value gives an empty span for any other tag, which parses to null and falls through to
        // the next test.
        if (ParseColor(Value(tag, "color")) is { } color) { colors.Add(color); return true; }
        if (ParseSize(Value(tag, "size"), sizes.Count > 0 ? sizes[^1] : baseSize, baseSize) is { } resized) { sizes.Add(resized); return true; }
        return false;
    }

    static ReadOnlySpan<char> Value(ReadOnlySpan<char> tag, string name)
    {
        // Needs at least one character after the '=', and no space before it.
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=') return default;
        var v = tag[(name.Length + 1)..].Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>#rgb, #rgba, #rrggbb, #rrggbbaa or a colour name; null when it is none of them.</summary>
    public static Color? ParseColor(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty) return null;
        if (s[0] != '#')
            return s.ToString().ToLowerInvariant() switch
            {
                "red" => new Color(1, 0, 0),
                "green" => new Color(0, 1, 0),
                "blue" => new Color(0, 0, 1),
                "white" => Color.White,
                "black" => Color.Black,
                "yellow" => new Color(1, 1, 0),
                "orange" => new Color(1, 0.5f, 0),
                "purple" => new Color(0.63f, 0.13f, 0.94f),
                _ => null,
            };
        var hex = s[1..];
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return null;
        // The digit count picks the format, so leading zeros matter. Short forms divide by 15:
        // #f80 gives 15/15, 8/15 and 0.
        switch (hex.Length)
        {
            case 3: return new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
            case 4: return new Color(((v >> 12) & 0xF) / 15f, ((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
            case 6: return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            case 8: return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            default: return null;
        }
    }

    static float? ParseSize(ReadOnlySpan<char> s, float current, float baseSize)
    {
        if (s.IsEmpty) return null;
        bool percent = s[^1] == '%';
        if (percent) s = s[..^1];
        bool relative = !percent && (s[0] == '+' || s[0] == '-');
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n)) return null;
        // Percentages refer to the label's size, signed values to the enclosing one. With a label
        // size of 36, "50%" gives 18, and "+4" inside it gives 22.
        float size = percent ? baseSize * n / 100f : relative ? current + n : n;
        return Math.Max(0, size);
    }
}
