using System.Globalization;
using Engine;
using Zarvik.Runtime;

namespace Corvane;

/// <summary>
/// The game's texts in every language, the current language and its persistence, and the font set per language.
/// One active I18N is placed in a scene; the first access to <see cref="instance"/> initialises it: the language
/// file becomes the Lua global g_loc_text ({ ZH = {key = text}, ZH_TW = {...}, EN = {...} }), and the language
/// is the stored one ("game_language"), else the device's. Language and font changes are announced through the
/// static events. Main thread only.
/// </summary>
public class I18N : Behaviour
{
    public delegate void LanguageChange(LanguageCode newLanguage);

    public delegate void FontChange(I18NFonts? newFont);

    public const string GAME_LANG = "game_language";

    static readonly LanguageCode _defaultLang = LanguageCode.ZH;
    static I18N? _instance;

    public static event LanguageChange? OnLanguageChanged;

    public static event FontChange? OnFontChanged;

    LuaTableRef? _langs;
    LanguageCode _gameLang;

    // Authored in the scene (public so the scene loader can set them; scripts do not reach them).
    public string _noTranslationText = "Translation missing for {0}";
    public string _languageFilePath = "";
    List<LanguageCode> _availableLangs = new();
    public bool _useCustomFonts;
    I18NFonts? _currentCustomFont;
    public List<I18NFonts>? _langFonts;

    /// <summary>The initialised I18N: the one in use, or else the first active one of the loaded scenes, which is
    /// initialised now. Fails with InvalidOperationException when the loaded scenes hold none, and with the
    /// initialisation's error (no Lua state, a missing or malformed language file) at the access that initialises.</summary>
    public static I18N instance
    {
        get
        {
            if (!IsNull(_instance)) return _instance!;
            _instance = World.Current?.FindFirst<I18N>()
                ?? throw new InvalidOperationException("I18N: there is no active I18N in the loaded scenes");
            _instance.init();
            return _instance;
        }
    }

    public LanguageCode gameLang => _gameLang;

    public bool useCustomFonts => _useCustomFonts;

    /// <summary>The current language's font set while custom fonts are on; otherwise none.</summary>
    public I18NFonts? customFont => _useCustomFonts ? _currentCustomFont : null;

    /// <summary>The languages the language file's header names, in its order.</summary>
    internal IReadOnlyList<LanguageCode> AvailableLanguages => _availableLangs;

    /// <summary>Switches to the language named <paramref name="langCode"/> (a code name, case-sensitive, or its number).
    /// Fails with ArgumentException for any other text (the language stays), or with a handler's error.</summary>
    public void setLanguage(string langCode) => setLanguage(LanguageCodes.Parse(langCode));

    /// <summary>Switches to <paramref name="langCode"/> (the default language when g_loc_text has no table for it),
    /// stores it, then raises the language event and, with custom fonts on, the font event. A handler's error
    /// reaches the caller and the remaining steps are skipped.</summary>
    public void setLanguage(LanguageCode langCode)
    {
        var name = LanguageCodes.TextOf(langCode);
        if (Langs[name] is LuaTableRef)
        {
            _gameLang = langCode;
        }
        else
        {
            _gameLang = _defaultLang;
            Log.Error(string.Format("Language {0} not recognized! Using default language.", name));
        }
        SettingsStore.Shared.SetString(GAME_LANG, LanguageCodes.TextOf(_gameLang));
        OnLanguageChanged?.Invoke(_gameLang);
        _currentCustomFont = null;
        if (!_useCustomFonts) return;
        _currentCustomFont = _langFonts?.FirstOrDefault(f => f is not null && f.lang == _gameLang);
        OnFontChanged?.Invoke(_currentCustomFont);
    }

    public string getValue(string key) => getValue(key, null);

    /// <summary>The current language's text for <paramref name="key"/>, with "\n" written as backslash-n made a line
    /// break, then formatted with <paramref name="parameters"/> ({0}, {1,5}, {{ }}) when there is at least one. A key
    /// without a text gives the missing-translation text, the key "" gives "". Fails with FormatException for a text
    /// whose placeholders do not fit the parameters, with InvalidOperationException when initialisation failed.</summary>
    public string getValue(string key, string[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(key);
        var value = (Langs[LanguageCodes.TextOf(_gameLang)] as LuaTableRef)?[key] as string;
        if (!string.IsNullOrEmpty(value))
        {
            value = value.Replace("\\n", "\n", StringComparison.Ordinal);
            return parameters is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, value, parameters) : value;
        }
        if (key.Length == 0) return "";
        return string.Format(CultureInfo.InvariantCulture, _noTranslationText, key);
    }

    LuaTableRef Langs => _langs ?? throw new InvalidOperationException("I18N has no language tables: its initialisation failed (see the log)");

    void init()
    {
        _availableLangs = new List<LanguageCode>();
        Log.Info("I18N: Initializing...");
        var file = LanguageFileSource.Load(_languageFilePath);
        _langs = _parseLanguage(file);
        var store = SettingsStore.Shared;
        var code = store.HasKey(GAME_LANG) ? store.GetString(GAME_LANG) : SystemLanguageCode(Engine.Application.SystemLanguage);
        try
        {
            setLanguage(code);
        }
        catch (Exception e)
        {
            Log.Warning($"I18N: the language '{code}' cannot be used ({e.Message}); using {LanguageCodes.TextOf(_defaultLang)}");
            setLanguage(_defaultLang);
        }
    }

    /// <summary>The code string for a device language: EN, JP, KR, ZH or ZH_TW; ZH for any other language.</summary>
    internal static string SystemLanguageCode(SystemLanguage language) => language switch
    {
        SystemLanguage.English => "EN",
        SystemLanguage.Japanese => "JP",
        SystemLanguage.Korean => "KR",
        SystemLanguage.ChineseSimplified => "ZH",
        SystemLanguage.ChineseTraditional => "ZH_TW",
        _ => "ZH",
    };

    LuaTableRef _parseLanguage(TextAsset? lang)
    {
        var env = LuaEngine.Instance.GetLuaEnv();
        Log.Info("I18N: _parseLanguage...");
        if (env is null) throw new InvalidOperationException("I18N: the Lua engine has no Lua state");
        if (lang is null) throw new FileNotFoundException($"I18N: the language file '{_languageFilePath}' is missing or not a text asset", _languageFilePath);
        var (file, tables) = LanguageTables.Load(env, lang.Text);
        _availableLangs.AddRange(file.Languages);
        return tables;
    }

    /// <summary>Forgets the instance and every event handler (tests start each world afresh).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        OnLanguageChanged = null;
        OnFontChanged = null;
    }
}
