namespace Engine;

/// <summary>
/// A TrueType or OpenType font (".ttf", ".otf", or one face of a ".ttc" collection). Glyphs are
/// rasterised on demand, once per pixel size, into atlas pages that the renderer uploads; a text that
/// stays the same rasterises nothing again. Main thread only.
/// </summary>
public sealed class Font : EngineObject
{
    readonly Dictionary<int, GlyphAtlas> m_Atlases = new();

    /// <summary>Parses font bytes (kept, not copied). Fails with ArgumentNullException for null and
    /// InvalidDataException when the bytes are not a font or hold no face <paramref name="faceIndex"/>.</summary>
    public Font(byte[] data, string name = "", int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        Face = new FontFace(data, faceIndex);
        Data = data;
        FaceIndex = faceIndex;
        Name = name;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data { get; }

    /// <summary>The face used, within a collection; 0 for a single font.</summary>
    public int FaceIndex { get; }

    /// <summary>The first system font labels fall back to (the others cover what it lacks, such as
    /// Chinese); null (after one note on standard error) when the system has none.</summary>
    public static Font? Default => DefaultFont.All() is [var first, ..] ? first : null;

    internal FontFace Face { get; }

    /// <summary>Side of new atlas pages in pixels; null picks one by pixel size. Tests make it small.</summary>
    internal int? AtlasPageSize { get; set; }

    /// <summary>Reads a font file. Fails with IOException for an unreadable file and InvalidDataException for one that is not a font.</summary>
    public static Font FromFile(string path, int faceIndex = 0)
    {
        var bytes = File.ReadAllBytes(path);
        try { return new Font(bytes, Path.GetFileNameWithoutExtension(path), faceIndex); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    /// <summary>Whether the font has a glyph for the Unicode code point.</summary>
    public bool HasCharacter(int codepoint) => Face.GlyphIndex(codepoint) != 0;

    /// <summary>The atlas of one pixel size, made at first use.</summary>
    internal GlyphAtlas Atlas(int pixelSize)
    {
        if (!m_Atlases.TryGetValue(pixelSize, out var atlas))
            m_Atlases[pixelSize] = atlas = new GlyphAtlas(this, pixelSize, AtlasPageSize);
        return atlas;
    }

    /// <summary>Every atlas page of every size, for renderers that free what a destroyed font held.</summary>
    public IEnumerable<AtlasPage> AtlasPages() => m_Atlases.Values.SelectMany(a => a.Pages);
}
