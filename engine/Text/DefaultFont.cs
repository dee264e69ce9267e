namespace Engine;

/// <summary>
/// Finds, once, the system fonts that labels fall back to: one covering Latin and one covering
/// Chinese (a single font may cover both). Debian's fonts-droid-fallback has the Chinese glyphs but no
/// Latin ones, so DejaVu Sans (fonts-dejavu-core) comes first; ./run and ./test install both.
/// </summary>
internal static class DefaultFont
{
    internal static string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
    ];

    static bool s_Searched;
    static Font[] s_Fonts = [];
    static RichTextFont? s_Rich;

    /// <summary>The fonts found as one rich-text font; null when none was found.</summary>
    public static RichTextFont? Rich() => s_Rich ??= All() is [var first, .. var rest] ? new RichTextFont(first, rest, "Default") : null;

    /// <summary>The fonts found, Latin first; empty when the system has none.</summary>
    public static Font[] All()
    {
        if (s_Searched) return s_Fonts;
        s_Searched = true;
        var found = new List<Font>();
        bool latin = false, chinese = false;
        foreach (var path in Candidates)
        {
            if (latin && chinese) break;
            if (!File.Exists(path)) continue;
            try
            {
                var font = Font.FromFile(path);
                bool l = font.HasCharacter('A'), c = font.HasCharacter('中');
                if ((l && !latin) || (c && !chinese)) found.Add(font);
                latin |= l;
                chinese |= c;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"default font {path} cannot be read: {e.Message}");
            }
        }
        // Written to standard error: the engine log is often off during start-up, and this must be seen.
        if (!latin || !chinese)
            Console.Error.WriteLine($"note: no system font covering {(latin ? "Chinese" : chinese ? "Latin" : "Latin or Chinese")} was found "
                + "(install the Debian packages fonts-dejavu-core and fonts-droid-fallback); labels without a font draw "
                + (found.Count == 0 ? "nothing" : "only the characters they can"));
        return s_Fonts = found.ToArray();
    }

    /// <summary>Forgets the search so tests can try other candidates.</summary>
    internal static void Reset(string[]? candidates = null)
    {
        s_Searched = false;
        s_Fonts = [];
        s_Rich = null;
        if (candidates is not null) Candidates = candidates;
    }
}
