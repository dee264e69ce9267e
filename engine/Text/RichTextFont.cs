using System.Text.Json;

namespace Engine;

/// <summary>
/// The font of a <see cref="RichTextLabel"/>: a <see cref="Engine.Font"/> and the fonts tried, in order,
/// for characters it lacks; the system's default fonts (Latin, then Chinese) are tried last.
/// Its asset form is a ".richfont.json" file: {"font": {"asset": "res/fonts/a.ttf"}, "fallbacks": [...]}.
/// </summary>
public sealed class RichTextFont : EngineObject
{
    /// <summary>Fails with ArgumentNullException for a null font or fallback.</summary>
    public RichTextFont(Font font, IReadOnlyList<Font>? fallbacks = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(font);
        if (fallbacks is not null && fallbacks.Any(f => f is null)) throw new ArgumentNullException(nameof(fallbacks), "a fallback font is null");
        Font = font;
        Fallbacks = fallbacks?.ToArray() ?? [];
        Name = name.Length > 0 ? name : font.Name;
    }

    public Font Font { get; }

    public IReadOnlyList<Font> Fallbacks { get; }

    /// <summary>The system's default fonts as one rich-text font; null when the system has none.</summary>
    public static RichTextFont? Default => DefaultFont.Rich();

    /// <summary>A rich-text font of one font; fails with ArgumentNullException for null.</summary>
    public static RichTextFont Create(Font font) => new(font);

    /// <summary>Reads a ".richfont.json" description, loading its fonts through <paramref name="references"/>.
    /// Fails with InvalidDataException for bad JSON, unknown keys or a font that is not found.</summary>
    public static RichTextFont FromJson(string json, string name, IAssetSource references)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            AssetJson.OnlyKeys(root, "rich-text font", "font", "fallbacks");
            if (!root.TryGetProperty("font", out var f)) throw new InvalidDataException("a rich-text font names its \"font\"");
            var fallbacks = root.TryGetProperty("fallbacks", out var fb) && fb.ValueKind == JsonValueKind.Array
                ? fb.EnumerateArray().Select(e => LoadFont(e, references)).ToArray()
                : [];
            return new RichTextFont(LoadFont(f, references), fallbacks, name);
        }
        catch (JsonException e) { throw new InvalidDataException($"rich-text font {name}: {e.Message}", e); }
    }

    static Font LoadFont(JsonElement e, IAssetSource references)
    {
        var path = AssetJson.AssetPath(e) ?? throw new InvalidDataException("a font is given as {\"asset\": path}");
        return references.Load(path, typeof(Font)) as Font ?? throw new InvalidDataException($"font \"{path}\" not found");
    }

    /// <summary>The font that draws <paramref name="codepoint"/> and its glyph: the first of the font, the
    /// fallbacks and the default fonts that has it, else the font's missing-glyph box.</summary>
    internal (Font Font, int Glyph) Resolve(int codepoint)
    {
        int g = Font.Face.GlyphIndex(codepoint);
        if (g != 0) return (Font, g);
        foreach (var fallback in Fallbacks)
            if ((g = fallback.Face.GlyphIndex(codepoint)) != 0) return (fallback, g);
        foreach (var d in DefaultFont.All())
            if (d != Font && (g = d.Face.GlyphIndex(codepoint)) != 0) return (d, g);
        return (Font, 0);
    }
}
