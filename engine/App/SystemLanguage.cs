/*
 * Turns locale names into a small set of languages. FromEnvironment picks one name from the
 * process environment or the UI culture and hands it to FromCultureName, which normalises it and
 * matches its language part. Names that match nothing give Unknown rather than an exception.
 */
using System.Globalization;

namespace Engine;

public enum SystemLanguage
{
    Unknown,
    English,
    Japanese,
    Korean,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Spanish,
    Russian,
    Portuguese,
    Italian,
}

/// <summary>Maps a culture name ("zh-TW", "en_US.UTF-8") to a <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    public static SystemLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return SystemLanguage.Unknown;
        // Drops the encoding and modifier, then unifies separator and case: "zh_TW.UTF-8" becomes
        // "zh-tw", whose language part "zh" and region "tw" give ChineseTraditional.
        var n = name.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        var lang = n.Split('-')[0];
        return lang switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "zh" => n.Contains("tw") || n.Contains("hk") || n.Contains("mo") || n.Contains("hant")
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The user's language from the environment (LC_ALL, LC_MESSAGES, LANG), else the UI culture.</summary>
    public static SystemLanguage FromEnvironment()
    {
        // Order matters: the first usable variable decides, even when its language maps to
        // Unknown.
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(v);
            // "C" and "POSIX" name no language, so the search moves on.
            if (!string.IsNullOrEmpty(value) && value != "C" && value != "POSIX") return FromCultureName(value);
        }
        return FromCultureName(CultureInfo.CurrentUICulture.Name);
    }
}
