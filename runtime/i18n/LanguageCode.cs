namespace Corvane;

/// <summary>The game's languages. A code's name is its text everywhere: language-file captions, the keys of
/// g_loc_text, the stored choice and what scripts pass to setLanguage.</summary>
public enum LanguageCode
{
    ZH = 0,
    ZH_TW = 1,
    EN = 2,
}

/// <summary>Text forms of <see cref="LanguageCode"/>.</summary>
public static class LanguageCodes
{
    static readonly LanguageCode[] s_All = Enum.GetValues<LanguageCode>();
    static readonly string[] s_Names = s_All.Select(c => c.ToString()).ToArray();

    /// <summary>Every code in declaration order.</summary>
    public static IReadOnlyList<LanguageCode> All => s_All;

    /// <summary>The position of <paramref name="code"/> in declaration order, or -1 for a value outside the enumeration.</summary>
    public static int IndexOf(LanguageCode code) => Array.IndexOf(s_All, code);

    /// <summary>The code's name; a value outside the enumeration gives its decimal number.</summary>
    public static string TextOf(LanguageCode code)
    {
        int i = Array.IndexOf(s_All, code);
        return i >= 0 ? s_Names[i] : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The code named exactly <paramref name="name"/> (case-sensitive); false for any other text.</summary>
    public static bool TryFromName(string name, out LanguageCode code)
    {
        int i = Array.IndexOf(s_Names, name);
        code = i >= 0 ? s_All[i] : default;
        return i >= 0;
    }

    /// <summary>A code name, or a decimal number taken as the code's value. Fails with ArgumentException for any other text.</summary>
    public static LanguageCode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (TryFromName(text, out var code)) return code;
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
            return (LanguageCode)value;
        throw new ArgumentException($"'{text}' is not a language code (one of {string.Join(", ", s_Names)}, or a number)", "langCode");
    }
}
