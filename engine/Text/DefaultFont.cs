namespace Engine;

/// <summary>Finds, once, a system font that covers Latin and Chinese for labels that name no font.</summary>
internal static class DefaultFont
{
    // Debian's fonts-droid-fallback first (installed by ./run and ./test), then common CJK families.
    internal static string[] Candidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
    ];

    static bool s_Searched;
    static Font? s_Font;

    public static Font? Get()
    {
        if (s_Searched) return s_Font;
        s_Searched = true;
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                var font = Font.FromFile(path);
                if (font.HasCharacter('A') && font.HasCharacter('中')) return s_Font = font;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"default font {path} cannot be read: {e.Message}");
            }
        }
        // The engine log is often off during start-up; this must be seen.
        Console.Error.WriteLine("note: no system font covering Latin and Chinese was found (install the Debian package fonts-droid-fallback); labels without a font draw nothing");
        return null;
    }

    /// <summary>Forgets the search so tests can try other candidates.</summary>
    internal static void Reset(string[]? candidates = null)
    {
        s_Searched = false;
        s_Font = null;
        if (candidates is not null) Candidates = candidates;
    }
}
