/*
 * Tests the I18N component, which reads a CSV of texts into the Lua table g_loc_text and answers
 * lookups for the current language. Scene writes the file and loads a scene with one I18N, but the
 * component initialises itself only when I18N.instance is first read. Stored choice, device
 * language and event handlers must therefore be in place before that first read. The tests look at
 * the result from C# and from Lua, since both sides share the same table and the same settings.
 */
using Corvane;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class I18NTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    /// <summary>
    /// The header row names the languages, and ZH_TW has no column on purpose. In a raw string "\n"
    /// is a backslash and an n, so the line break seen by the tests is made by the code that reads
    /// the file. The braces row is not a valid format string in either language.
    /// </summary>
    const string Texts = """
        #key,EN,ZH
        title,Star Fleet,星际舰队
        count,{0} crates,{0} 个箱子
        two,first\nsecond,第一\n第二
        braces,{not a placeholder},{
        """;

    /// <summary>
    /// Application.SystemLanguage is static and several tests set it, so its value is kept here for
    /// Dispose to put back.
    /// </summary>
    readonly SystemLanguage m_Device = Application.SystemLanguage;

    /// <summary>
    /// Creates the Lua engine before a scene is loaded, because I18N puts its table into that
    /// state. Field initialisers run first, so the fixture already exists here.
    /// </summary>
    public I18NTests() => _ = LuaEngine.Instance;

    public void Dispose()
    {
        // The fixture goes first, so the saved device language has the last word whatever the
        // teardown does.
        m_Shell.Dispose();
        Application.SystemLanguage = m_Device;
    }

    LuaEnv Lua => LuaEngine.Instance.GetLuaEnv()!;

    /// <summary>Loads a scene holding one I18N that reads <paramref name="texts"/>.</summary>
    void Scene(string texts = Texts, string fields = "")
    {
        m_Shell.WriteData("res/i18n/language.csv", texts);
        // `fields` is pasted right after the path value, so a non-empty one must begin with a
        // comma to keep the JSON valid.
        m_Shell.Scenes.Add(SceneDefinition.Parse($$"""
            { "objects": [ { "name": "Texts", "components": [ { "type": "Corvane.I18N", "fields": {
                "_languageFilePath": "Assets/res/i18n/language.csv" {{fields}} } } ] } ] }
            """, "texts"));
        // Loads without waiting for a frame and does not yet read the language file, so a test can
        // still change or delete it after this call.
        m_Shell.World.LoadSceneNow("texts");
    }

    [Fact]
    public void Scripts_read_the_texts_in_UTF8_through_getValue_and_g_loc_text()
    {
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "ZH");
        Scene();
        // next() on ZH_TW gives nil rather than an error, which shows that a language without a
        // column still gets an empty table. English is read after the switch, through the same
        // object the script already holds.
        Lua.DoString("""
            local i18n = CS.Corvane.I18N.instance
            result = i18n:getValue('count', {'3'})
            direct = g_loc_text.ZH.title .. '|' .. g_loc_text.EN.title .. '|' .. tostring(next(g_loc_text.ZH_TW))
            i18n:setLanguage(CS.Corvane.LanguageCode.EN)
            english = i18n:getValue('title') .. '|' .. tostring(i18n.gameLang == CS.Corvane.LanguageCode.EN)
            """, "test");
        Assert.Equal("3 个箱子", Lua.GetGlobal("result"));
        Assert.Equal("星际舰队|Star Fleet|nil", Lua.GetGlobal("direct"));
        Assert.Equal("Star Fleet|true", Lua.GetGlobal("english"));
    }

    /// <summary>
    /// Formatting happens only when parameters are given, which is why the braces text comes back
    /// as it is. An empty key gives an empty text instead of the missing message, and for an
    /// unknown key the message names the key and ignores the parameters.
    /// </summary>
    [Theory]
    [InlineData("title", null, "Star Fleet")]
    [InlineData("count", new[] { "x" }, "x crates")]
    [InlineData("two", null, "first\nsecond")]
    [InlineData("two", new[] { "unused" }, "first\nsecond")]
    [InlineData("braces", null, "{not a placeholder}")] // no parameters: no formatting
    [InlineData("", null, "")]
    [InlineData("nokey", null, "Translation missing for nokey")]
    [InlineData("nokey", new[] { "x" }, "Translation missing for nokey")]
    public void getValue_gives_the_text_of_the_current_language(string key, string[]? parameters, string expected)
    {
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
        Scene();
        Assert.Equal(expected, I18N.instance.getValue(key, parameters));
    }

    [Fact]
    public void A_text_whose_placeholders_do_not_fit_its_parameters_is_an_error_to_the_script()
    {
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
        Scene();
        // The same text that is returned untouched without parameters goes through formatting here
        // and fails on its braces.
        Assert.Throws<FormatException>(() => I18N.instance.getValue("braces", ["x"]));
        // The script sees the failure as a Lua error that still carries the format message, and
        // the next lookup works as before.
        var e = Assert.Throws<LuaScriptError>(() => Lua.DoString("CS.Corvane.I18N.instance:getValue('braces', {'x'})", "test"));
        Assert.Contains("format", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("x crates", I18N.instance.getValue("count", ["x"]));
        Lua.DoString("g_loc_text.EN.width = '[{0,4}|{0,-4}|{{}}]'", "test"); // a comma is no text of the file, but of a script
        // {0,4} pads "ab" on the left to four characters, {0,-4} pads it on the right, and doubled
        // braces become single ones. It also shows that lookups read the live Lua table, since the
        // text was never in the file.
        Assert.Equal("[  ab|ab  |{}]", I18N.instance.getValue("width", ["ab"]));
    }

    [Fact]
    public void A_replaced_missing_translation_text_is_used()
    {
        // The {0} in the replacement is filled with the missing key.
        Scene(fields: """, "_noTranslationText": "?? {0} ??" """);
        Assert.Equal("?? nokey ??", I18N.instance.getValue("nokey"));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "EN")]
    [InlineData(SystemLanguage.ChineseSimplified, "ZH")]
    [InlineData(SystemLanguage.ChineseTraditional, "ZH_TW")]
    [InlineData(SystemLanguage.Japanese, "ZH")] // "JP" is no language code: the default
    [InlineData(SystemLanguage.Korean, "ZH")]
    [InlineData(SystemLanguage.French, "ZH")]
    public void Without_a_stored_choice_the_device_language_decides_and_is_stored(SystemLanguage device, string expected)
    {
        Application.SystemLanguage = device;
        Scene();
        Assert.Equal(expected, I18N.instance.gameLang.ToString());
        // Reading gameLang above is what starts the initialisation, and that stores the choice;
        // asked before it, the store would have nothing yet.
        Assert.Equal(expected, SettingsStore.Shared.GetString(I18N.GAME_LANG));
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device_language()
    {
        // Japanese alone would lead to ZH, so EN can only come from the stored choice.
        Application.SystemLanguage = SystemLanguage.Japanese;
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
        Scene();
        Assert.Equal(LanguageCode.EN, I18N.instance.gameLang);
    }

    [Fact]
    public void The_chosen_language_survives_a_restart_through_the_settings_file()
    {
        // Declared before the second fixture, so it is disposed after it and the settings file
        // outlasts both runs.
        using var settings = new TempFolder();
        var prefs = Path.Combine(settings.Path, "prefs.json");
        Application.SystemLanguage = SystemLanguage.English;
        SettingsStore.Shared = new SettingsStore(prefs);
        Scene();
        // ZH_TW differs from what an English device would give, so finding it in the second run
        // proves that it came from the file.
        Lua.DoString("CS.Corvane.I18N.instance:setLanguage('ZH_TW')", "test");
        SettingsStore.Shared.Save(); // what the program does when it ends
        // The first run must be gone before the second fixture starts, because both work on the
        // same static objects. The test class disposes this fixture again at the end, so its
        // Dispose has to bear a second call.
        m_Shell.Dispose();

        using var second = new ShellFixture();
        Application.SystemLanguage = SystemLanguage.English;
        SettingsStore.Shared = new SettingsStore(prefs);
        second.WriteData("res/i18n/language.csv", Texts);
        // Here the path is given without "Assets/res/" and still leads to res/i18n/language.csv.
        second.Scenes.Add(SceneDefinition.Parse("""
            { "objects": [ { "name": "Texts", "components": [ { "type": "Corvane.I18N", "fields": { "_languageFilePath": "i18n/language.csv" } } ] } ] }
            """, "texts"));
        second.World.LoadSceneNow("texts");
        // The constructor made an engine for the first run only, so the second needs its own
        // before I18N is read.
        _ = LuaEngine.Instance;
        Assert.Equal(LanguageCode.ZH_TW, I18N.instance.gameLang);
    }

    [Fact]
    public void setLanguage_takes_a_code_name_or_its_number_and_rejects_other_text()
    {
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "ZH");
        Scene();
        var i18n = I18N.instance;
        // "2" is read as the number of EN. Names must match exactly, upper case included, so "zh"
        // and "en" are refused.
        i18n.setLanguage("2");
        Assert.Equal(LanguageCode.EN, i18n.gameLang);
        Assert.Throws<ArgumentException>(() => i18n.setLanguage("zh"));
        var e = Assert.Throws<LuaScriptError>(() => Lua.DoString("CS.Corvane.I18N.instance:setLanguage('en')", "test"));
        Assert.Contains("'en' is not a language code", e.Message);
        // A refused call changes neither the current language nor the stored one.
        Assert.Equal(LanguageCode.EN, i18n.gameLang);
        Assert.Equal("EN", SettingsStore.Shared.GetString(I18N.GAME_LANG));
    }

    [Fact]
    public void A_language_the_file_lacks_is_accepted_and_every_lookup_misses()
    {
        Scene();
        // The language has an empty table, and that is enough to be accepted; the choice is stored
        // although no text can be found.
        I18N.instance.setLanguage(LanguageCode.ZH_TW);
        Assert.Equal(LanguageCode.ZH_TW, I18N.instance.gameLang);
        Assert.Equal("ZH_TW", SettingsStore.Shared.GetString(I18N.GAME_LANG));
        Assert.Equal("Translation missing for title", I18N.instance.getValue("title"));
        // Only languages with a column are listed, in the order of the header: EN comes before ZH
        // although their numbers are 2 and 0.
        Assert.Equal([LanguageCode.EN, LanguageCode.ZH], I18N.instance.AvailableLanguages);
    }

    [Fact]
    public void A_value_without_a_table_logs_and_falls_back_to_the_default_language()
    {
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
        Scene();
        // A cast lets through a number that has no name, so there is no table for it and the
        // default language is taken.
        I18N.instance.setLanguage((LanguageCode)7);
        Assert.Equal(LanguageCode.ZH, I18N.instance.gameLang);
        Assert.Contains("Language 7 not recognized! Using default language.", m_Shell.Logs.Texts(LogLevel.Error));
        // The table is looked for at each call: with EN removed, even a valid code falls back.
        // This differs from ZH_TW in the test above, whose table is empty but present.
        Lua.DoString("g_loc_text.EN = nil", "test"); // a script removed a table
        I18N.instance.setLanguage(LanguageCode.EN);
        Assert.Equal(LanguageCode.ZH, I18N.instance.gameLang);
    }

    [Fact]
    public void Each_setLanguage_raises_the_language_event_then_the_font_event_only_with_custom_fonts()
    {
        var events = new List<string>();
        // The handlers are added before the first access because initialising raises the first
        // events itself.
        I18N.OnLanguageChanged += l => events.Add("language " + l);
        I18N.OnFontChanged += f => events.Add("font " + (f is null ? "none" : f.lang + " " + f.fontSizeOffsetPercent));
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
        // EN is listed twice with offsets 20 and 30; the first match counts, so 20 is expected.
        // ZH_TW has no entry and gives a null font.
        Scene(fields: """, "_useCustomFonts": true, "_langFonts": [ { "lang": "ZH", "fontSizeOffsetPercent": 10 }, { "lang": "EN", "fontSizeOffsetPercent": 20 }, { "lang": "EN", "fontSizeOffsetPercent": 30 } ] """);
        var i18n = I18N.instance;
        i18n.setLanguage("ZH_TW");
        Assert.Null(i18n.customFont);
        i18n.setLanguage("EN");
        i18n.setLanguage("EN");
        Assert.Equal(20, i18n.customFont!.fontSizeOffsetPercent);
        // Four rounds: the initialisation, then ZH_TW, EN and EN again. Choosing the current
        // language once more raises both events again, and the language event comes first in each
        // round.
        Assert.Equal(["language EN", "font EN 20", "language ZH_TW", "font none", "language EN", "font EN 20", "language EN", "font EN 20"], events);

        events.Clear();
        m_Shell.World.Shutdown();
        // The events are static, so the reset must drop the old handlers before new ones are
        // added; left in place, they would enter each change twice in the list.
        I18N.ResetForTests();
        I18N.OnLanguageChanged += l => events.Add("language " + l);
        I18N.OnFontChanged += f => events.Add("font");
        // The font list is given but _useCustomFonts is left out and stays false, so the list has
        // no effect and the font event is not raised.
        Scene(fields: """, "_langFonts": [ { "lang": "EN" } ] """);
        I18N.instance.setLanguage("ZH");
        Assert.Equal(["language EN", "language ZH"], events);
        Assert.Null(I18N.instance.customFont);
        Assert.False(I18N.instance.useCustomFonts);
    }

    [Fact]
    public void Scripts_follow_the_language_event_and_a_failing_handler_at_start_gives_the_default_language()
    {
        // The handler writes down each code before it fails on EN, so `heard` shows the attempts
        // in order, the rejected one included.
        Lua.DoString("""
            heard = ''
            CS.Corvane.I18N.OnLanguageChanged:Add(function(code)
              heard = heard .. code .. ';'
              if code == CS.Corvane.LanguageCode.EN then error('no English here') end
            end)
            """, "test");
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
        Scene();
        Assert.Equal(LanguageCode.ZH, I18N.instance.gameLang);
        // EN (2) is tried first, the handler's error makes it unusable, and the default ZH (0) is
        // then announced to the same handler.
        Assert.Equal("2;0;", Lua.GetGlobal("heard"));
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Warning), t => t.StartsWith("I18N: the language 'EN' cannot be used (", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("#key,EN,ZH\nshort,only one\n", "line 2")]
    [InlineData(null, "is missing")]
    public void A_broken_or_missing_language_file_fails_the_first_access_and_every_lookup_after(string? texts, string error)
    {
        Scene(texts ?? "");
        // Deleting after the scene is loaded is early enough, since the file is read at the first
        // access below.
        if (texts is null) File.Delete(Path.Combine(m_Shell.DataPath, "res/i18n/language.csv"));
        var first = Assert.ThrowsAny<Exception>(() => I18N.instance);
        Assert.Contains(error, first.Message);
        // A failed initialisation is remembered: later accesses fail with
        // InvalidOperationException and do not try again, so the start message is logged only
        // once.
        Assert.Throws<InvalidOperationException>(() => I18N.instance.getValue("title"));
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Info), t => t == "I18N: Initializing...");
        // The table reaches Lua only after the whole file was read, so a failure leaves no partly
        // filled one.
        Assert.Null(Lua.GetGlobal("g_loc_text"));
    }

    [Fact]
    public void Without_an_I18N_in_the_loaded_scenes_the_first_access_fails()
    {
        // Unlike MonoSingleton, this access does not create a missing component; a loaded scene
        // must contain one.
        var e = Assert.Throws<InvalidOperationException>(() => I18N.instance);
        Assert.Contains("no active I18N", e.Message);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_the_next_one_found()
    {
        Scene();
        var first = I18N.instance;
        // Loading the scene again destroys the first component, and the static accessor has to
        // notice that and look for the new one.
        m_Shell.World.LoadSceneNow("texts");
        var second = I18N.instance;
        Assert.NotSame(first, second);
        // The replacement initialises itself too, hence a second start message.
        Assert.Equal(2, m_Shell.Logs.Texts(LogLevel.Info).Count(t => t == "I18N: Initializing..."));
    }
}
