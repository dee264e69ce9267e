/*
 * Checks that sprites, rich text labels, skeletons and a Lua-fed label follow the current
 * language. A test calls Core first, which writes a small language file and loads a scene whose
 * I18N component reads it. It then builds the component under test through Object, Image or Label,
 * switches with setLanguage, and looks at the sibling component that the localised one drives. The
 * constructor stores EN beforehand, so English is the starting point for the expected values.
 */
using Corvane;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so scenes, logs and sprites
/// are set up anew for each one.
/// </summary>
public class LocalisedComponentsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order and before the constructor body, so the shell exists by the
    /// time Lua and the settings store are touched.
    /// </summary>
    readonly ShellFixture m_Shell = new();

    /// <summary>
    /// The four bytes are the single pixel of a 1 by 1 texture. Tests compare sprites by reference,
    /// so only the identity and the name count.
    /// </summary>
    static Sprite NewSprite(string name) => new(new Texture2D(1, 1, new byte[4]), new Rect(0, 0, 1, 1), new(0.5f, 0.5f)) { Name = name };

    /// <summary>
    /// Three separate instances let Assert.Same tell the default, the language's sprite and a
    /// foreign one apart. The name "other" also appears in an expected log line.
    /// </summary>
    readonly Sprite m_Authored = NewSprite("authored"), m_English = NewSprite("english"), m_Other = NewSprite("other");

    public LocalisedComponentsTests()
    {
        // Read only for its effect of bringing the engine up; Lua() below relies on an environment
        // being there.
        _ = LuaEngine.Instance;
        // Has to be stored before the core starts, because tests expect "Title" straight after
        // Core without calling setLanguage.
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
    }

    public void Dispose() => m_Shell.Dispose();

    static LuaEnv Lua() => LuaEngine.Instance.GetLuaEnv()!;

    /// <summary>Loads a scene with one I18N over a small language file.</summary>
    void Core(string fields = "")
    {
        // The Chinese count row swaps its placeholders, so parameters 1 and 3 give "1 of 3" in EN
        // but "3 中的 1" in ZH. ZH_TW has no column; tests use it only for its font set.
        m_Shell.WriteData("res/lang.csv", "#key,EN,ZH\ntitle,Title,标题\ncount,{0} of {1},{1} 中的 {0}\n");
        // The extra fields are spliced in behind the file path, so a non-empty value must begin
        // with a comma, as Fonts does.
        m_Shell.Scenes.Add(SceneDefinition.Parse($$"""
            { "objects": [ { "name": "Texts", "components": [ { "type": "Corvane.I18N", "fields": { "_languageFilePath": "lang.csv" {{fields}} } } ] } ] }
            """, "texts"));
        m_Shell.World.LoadSceneNow("texts");
    }

    /// <summary>An object whose components are set up by <paramref name="setUp"/> before it becomes active.</summary>
    static SceneObject Object(Action<SceneObject> setUp)
    {
        var o = new SceneObject("Thing");
        // Kept inactive while setUp runs, so components start with their keys, entries and
        // siblings already assigned. On an active object they could start before hashString or
        // _images is set.
        o.SetActive(false);
        setUp(o);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// The authored sprite is in place before activation, which makes it the default that I18NImage
    /// captures. Locals carry the results out because a lambda cannot assign an out parameter.
    /// </summary>
    I18NImage Image(I18NSprites[] entries, out UiImage image)
    {
        UiImage? shown = null;
        I18NImage? localised = null;
        Object(o =>
        {
            shown = o.AddComponent<UiImage>();
            shown.Sprite = m_Authored;
            localised = o.AddComponent<I18NImage>();
            localised._images = entries;
        });
        image = shown!;
        return localised!;
    }

    /// <summary>
    /// ZH has no entry, so the sprite goes english, authored, english. The fallback is the sprite
    /// held at activation, not the one shown last.
    /// </summary>
    [Fact]
    public void An_image_shows_its_languages_sprite_and_the_default_for_the_others()
    {
        Core();
        Image([new() { language = LanguageCode.EN, image = m_English }], out var image);
        Assert.Same(m_English, image.Sprite);
        I18N.instance.setLanguage(LanguageCode.ZH);
        Assert.Same(m_Authored, image.Sprite);
        I18N.instance.setLanguage(LanguageCode.EN);
        Assert.Same(m_English, image.Sprite);
    }

    /// <summary>
    /// The sprite is replaced by hand after activation. If a switch restored the captured default,
    /// m_Authored would come back in place of m_Other.
    /// </summary>
    [Fact]
    public void An_image_without_entries_keeps_its_sprite()
    {
        Core();
        Image([], out var image);
        image.Sprite = m_Other;
        I18N.instance.setLanguage(LanguageCode.ZH);
        I18N.instance.setLanguage(LanguageCode.EN);
        Assert.Same(m_Other, image.Sprite);
    }

    /// <summary>
    /// Two EN entries: lookup stops at the first, while SetImage writes to both, so neither keeps
    /// an outdated sprite.
    /// </summary>
    [Fact]
    public void The_first_entry_of_a_language_wins_and_SetImage_changes_every_entry_of_it()
    {
        Core();
        var localised = Image([new() { language = LanguageCode.EN, image = m_English }, new() { language = LanguageCode.EN, image = m_Other }], out var image);
        Assert.Same(m_English, image.Sprite);
        localised.SetImage(LanguageCode.EN, m_Authored);
        Assert.All(localised._images!, e => Assert.Same(m_Authored, e!.image));
    }

    [Fact]
    public void SetImage_for_a_new_language_appends_logs_and_shows_at_the_next_change()
    {
        Core();
        var localised = Image([new() { language = LanguageCode.EN, image = m_English }], out var image);
        // There is no ZH entry to change, so one is added at the end and the sprite is logged by
        // name and type. The image stays as it is until setLanguage runs.
        localised.SetImage(LanguageCode.ZH, m_Other);
        Assert.Equal([LanguageCode.EN, LanguageCode.ZH], localised._images!.Select(e => e!.language));
        Assert.Contains("other (Sprite)", m_Shell.Logs.Texts(LogLevel.Info));
        Assert.Same(m_English, image.Sprite);
        I18N.instance.setLanguage(LanguageCode.ZH);
        Assert.Same(m_Other, image.Sprite);

        // Clearing leaves an empty list rather than null. A null list or a null entry is refused
        // with an exception when an image is added or set.
        localised.ClearImages();
        Assert.Empty(localised._images!);
        localised._images = null;
        Assert.Throws<InvalidOperationException>(() => localised.AddImage(LanguageCode.EN, m_English));
        localised._images = [null];
        Assert.Throws<InvalidOperationException>(() => localised.SetImage(LanguageCode.EN, m_English));
    }

    [Fact]
    public void A_destroyed_image_no_longer_follows_the_language()
    {
        Core();
        var localised = Image([new() { language = LanguageCode.ZH, image = m_Other }], out var image);
        EngineObject.Destroy(localised);
        // A frame passes so that the destruction has taken effect before the switch. A component
        // still listening would show m_Other, its ZH entry.
        m_Shell.Frames(1);
        I18N.instance.setLanguage(LanguageCode.ZH);
        Assert.Same(m_Authored, image.Sprite);
    }

    /// <summary>
    /// Size 30, spacing 1.5 and TopRight are the label's own shape, the base of every expected
    /// Shape string. With withLabel false the returned label is null despite the non-null type, so
    /// such a caller must ignore it.
    /// </summary>
    RichTextLabel Label(Action<I18NTMPText> setUp, out I18NTMPText localised, bool withLabel = true)
    {
        RichTextLabel? label = null;
        I18NTMPText? text = null;
        Object(o =>
        {
            if (withLabel)
            {
                label = o.AddComponent<RichTextLabel>();
                label.Text = "authored";
                label.FontSize = 30;
                label.LineSpacing = 1.5f;
                label.Alignment = RichTextAlignment.TopRight;
            }
            text = o.AddComponent<I18NTMPText>();
            setUp(text);
        });
        localised = text!;
        return label!;
    }

    /// <summary>
    /// Starts with a comma because Core splices it behind another field. From the label's size of
    /// 30, ZH gives 30 + 20% = 36 and ZH_TW gives 30 - 50% = 15. EN has no set, and ZH_TW leaves
    /// spacing and alignment off.
    /// </summary>
    const string Fonts = """
        , "_useCustomFonts": true, "_langFonts": [
          { "lang": "ZH", "customFontSizeOffset": true, "fontSizeOffsetPercent": 20, "customLineSpacing": true, "lineSpacing": 2, "customAlignment": true, "tmp_alignment": 514 },
          { "lang": "ZH_TW", "customFontSizeOffset": true, "fontSizeOffsetPercent": -50 } ]
        """;

    /// <summary>
    /// Joins size, spacing, alignment and font name into one string, so a single comparison covers
    /// them; a null font reads as "default".
    /// </summary>
    static string Shape(RichTextLabel l) => $"{l.FontSize} {l.LineSpacing} {l.Alignment} {(l.Font is null ? "default" : l.Font.Name)}";

    [Fact]
    public void A_label_shows_the_text_of_its_key_and_takes_each_languages_font_set()
    {
        Core(Fonts);
        var label = Label(t => { t.hashString = "count"; t._params = ["1", "3"]; }, out _);
        Assert.Equal("1 of 3", label.Text);
        Assert.Equal("30 1.5 TopRight default", Shape(label)); // no set for EN: the label's own

        I18N.instance.setLanguage("ZH");
        Assert.Equal("3 中的 1", label.Text);
        Assert.Equal("36 2 MiddleCenter default", Shape(label));
        // Choosing the same language again applies the set again. Were the 20% added to the 36
        // already shown, the size would be 43.2.
        I18N.instance.setLanguage("ZH");
        Assert.Equal(36, label.FontSize); // offsets start from the label's own size
        I18N.instance.setLanguage("ZH_TW");
        Assert.Equal("15 2 MiddleCenter default", Shape(label)); // what the set leaves off stays as it was
        I18N.instance.setLanguage("EN");
        Assert.Equal("30 1.5 TopRight default", Shape(label));
    }

    [Fact]
    public void A_label_takes_the_sets_font_and_gets_its_own_back()
    {
        var font = global::Engine.Font.Default;
        Assert.NotNull(font);
        var rich = new RichTextFont(font!, null, "set font");
        Core(", \"_useCustomFonts\": true");
        // The label is built while ZH is current, and no sets exist yet, so its own font is null;
        // that null is what must return at the end.
        I18N.instance.setLanguage("ZH");
        var label = Label(t => t.hashString = "title", out _);
        // Created from Lua to show that a script-made set carries the defaults checked below, 513
        // and 1. Its custom flags are not switched on, so only the font of the label changes and
        // "30 1.5 TopRight" stays.
        Lua().DoString("fonts = CS.Corvane.I18NFonts()", "test");
        var set = (I18NFonts)Lua().GetGlobal("fonts")!;
        set.lang = LanguageCode.EN;
        set.tmp_font = rich;
        Assert.Equal(513, (int)set.tmp_alignment);
        Assert.Equal(1f, set.lineSpacing);
        I18N.instance._langFonts = [set];
        I18N.instance.setLanguage("EN");
        Assert.Same(rich, label.Font);
        Assert.Equal("30 1.5 TopRight set font", Shape(label));
        I18N.instance.setLanguage("ZH");
        Assert.Null(label.Font);
    }

    /// <summary>
    /// With the same sets a normal label would become "36 2 MiddleCenter"; _dontOverwrite holds
    /// back the shape but not the translation.
    /// </summary>
    [Fact]
    public void A_label_that_must_not_be_overwritten_keeps_its_shape_but_follows_the_text()
    {
        Core(Fonts);
        var label = Label(t => { t.hashString = "title"; t._dontOverwrite = true; }, out _);
        I18N.instance.setLanguage("ZH");
        Assert.Equal("标题", label.Text);
        Assert.Equal("30 1.5 TopRight default", Shape(label));
    }

    /// <summary>
    /// The key is looked for at activation, at the explicit update and at the switch, yet just one
    /// such warning may be logged.
    /// </summary>
    [Fact]
    public void A_label_without_a_key_warns_once_and_keeps_its_text()
    {
        Core();
        var label = Label(t => { }, out var localised);
        localised.updateTranslation(true);
        I18N.instance.setLanguage("ZH");
        Assert.Equal("authored", label.Text);
        Assert.Single(m_Shell.Logs.Texts(LogLevel.Warning), "Thing (I18NTMPText): Translation key was not found! Found authored");
    }

    [Fact]
    public void A_label_initialises_once_and_follows_the_language_while_disabled()
    {
        Core();
        var label = Label(t => t.hashString = "title", out var localised);
        // A marker text: if enabling or a second OnInit translated again, "Title" would overwrite
        // it. The language change still reaches the disabled component.
        label.Text = "changed";
        localised.Enabled = false;
        localised.Enabled = true;
        localised.OnInit();
        Assert.Equal("changed", label.Text); // enabling again does not translate again
        localised.Enabled = false;
        I18N.instance.setLanguage("ZH");
        Assert.Equal("标题", label.Text);
    }

    /// <summary>
    /// The missing label is reported as a warning, and later updates must pass over it without an
    /// error, even with font sets present.
    /// </summary>
    [Fact]
    public void Without_a_label_the_component_warns_and_stays_inert()
    {
        Core(Fonts);
        Label(t => t.hashString = "title", out var localised, withLabel: false);
        I18N.instance.setLanguage("ZH");
        localised.updateTranslation(false);
        Assert.Contains("Thing (I18NTMPText): Text component was not found!", m_Shell.Logs.Texts(LogLevel.Warning));
        Assert.Empty(m_Shell.Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_label_that_initialises_the_core_subscribes_after_the_cores_first_events()
    {
        Core(Fonts);
        var label = Label(t => t.hashString = "title", out _); // the first access to I18N.instance
        Assert.Equal("Title", label.Text);
        I18N.instance.setLanguage("ZH");
        Assert.Equal("标题", label.Text);
    }

    [Fact]
    public void A_skeleton_takes_the_data_of_its_language_without_a_rebuild()
    {
        Core();
        var authored = SkeletonData.FromJson("""{ "bones": [ { "name": "root" } ] }""", "authored");
        var chinese = SkeletonData.FromJson("""{ "bones": [ { "name": "root" } ] }""", "chinese");
        SkeletonAnimation? animation = null;
        I18NSpine? spine = null;
        Object(o =>
        {
            animation = o.AddComponent<SkeletonAnimation>();
            animation.SkeletonData = authored;
            spine = o.AddComponent<I18NSpine>();
            spine._spinesas = [new() { language = LanguageCode.ZH, skeletonDataAsset = chinese }];
        });
        m_Shell.Frames(1); // builds itself before its first frame
        I18N.instance.setLanguage("ZH");
        // SkeletonData already points to the new asset while BuiltData keeps the one the skeleton
        // was built from, so the switch alone triggers no rebuild.
        Assert.Same(chinese, animation!.SkeletonData);
        Assert.Same(authored, animation.BuiltData);
        I18N.instance.setLanguage("EN");
        Assert.Same(authored, animation.SkeletonData);

        // EN has no entry yet, so SetSpine appends one after ZH. EN is current, but the animation
        // keeps its data until setLanguage runs, even when that names EN again.
        spine!.SetSpine(LanguageCode.EN, chinese);
        spine.AddSpine(LanguageCode.ZH_TW, authored);
        Assert.Equal([LanguageCode.ZH, LanguageCode.EN, LanguageCode.ZH_TW], spine._spinesas!.Select(e => e!.language));
        Assert.Same(authored, animation.SkeletonData);
        I18N.instance.setLanguage("EN");
        Assert.Same(chinese, animation.SkeletonData);
        spine.ClearSpines();
        Assert.Empty(spine._spinesas!);
    }

    [Fact]
    public void A_localised_image_or_skeleton_without_its_component_fails_when_it_needs_it()
    {
        Core();
        var data = SkeletonData.FromJson("""{ "bones": [ { "name": "root" } ] }""", "x");
        // No default is given, so activation must read one from an image component, and its
        // absence is logged as an error.
        Object(o => o.AddComponent<I18NImage>()); // it has to capture the default
        Object(o => o.AddComponent<I18NSpine>()._defaultsa = data); // its default given, no entries: nothing needed
        // A given default keeps activation quiet, but the added entry makes the next language
        // change need the skeleton. That exception leaves through setLanguage.
        var spine = Object(o => o.AddComponent<I18NSpine>()._defaultsa = data).GetComponent<I18NSpine>()!;
        spine.AddSpine(LanguageCode.ZH, data);
        var errors = m_Shell.Logs.Texts(LogLevel.Error).ToList();
        Assert.Single(errors, e => e.Contains("Thing (I18NImage): its scene object has no image component"));
        Assert.DoesNotContain(errors, e => e.Contains("I18NSpine"));
        Assert.Throws<InvalidOperationException>(() => I18N.instance.setLanguage("ZH")); // the first update with entries
    }

    [Fact]
    public void LuaLocalization_shows_the_scripts_text_at_its_key()
    {
        Core();
        // The key is a dotted path below the global Text table: "menu.title" reads
        // Text.menu.title.
        Lua().DoString("Text = { menu = { title = '菜单' } }", "test");
        RichTextLabel? label = null;
        LuaLocalization? localised = null;
        Object(o =>
        {
            label = o.AddComponent<RichTextLabel>();
            localised = o.AddComponent<LuaLocalization>();
        });
        m_Shell.Frames(1);
        Lua().DoString("CS.Engine.SceneObject.Find('Thing'):GetComponent('Zarvik.Runtime.LuaLocalization').key = 'menu.title'", "test");
        localised!.UpdateText();
        Assert.Equal("菜单", label!.Text);
        // A key without a text leaves the earlier one on the label and logs the full path. Only a
        // missing label makes UpdateText raise.
        localised.key = "menu.none";
        localised.UpdateText();
        Assert.Equal("菜单", label.Text);
        Assert.Contains("Thing (LuaLocalization): there is no text at Text.menu.none", m_Shell.Logs.Texts(LogLevel.Warning));

        var bare = Object(o => o.AddComponent<LuaLocalization>()).GetComponent<LuaLocalization>()!;
        Assert.Throws<InvalidOperationException>(bare.UpdateText);
    }
}
