/*
 * Covers text labels from font to laid-out glyphs. Label builds a canvas with one rich text label,
 * and reading its Layout gives the quads, lines and version the tests compare. Glyph pixels live
 * in atlas pages that belong to a font, so labels with the same font share them. Other tests bring
 * fonts in through scene files and asset bundles. The glyph counter, the default font and the
 * loaded bundles are static, so the tests compare differences or restore what they changed.
 */
using System.Numerics;
using System.Text;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class TextLabelTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose()
    {
        // The list of loaded bundles is static, so one left behind would still be there for later
        // tests.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        m_Shell.Dispose();
    }

    /// <summary>
    /// Each call makes its own canvas, with a label of 300 x 100 at size 20. A null font makes the
    /// label fall back to the default font.
    /// </summary>
    RichTextLabel Label(string text, RichTextFont? font)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var o = new SceneObject("Label");
        o.Transform.SetParent(canvas.Transform);
        o.AddComponent<RectangleTransform>().SizeDelta = new Vector2(300, 100);
        var label = o.AddComponent<RichTextLabel>();
        label.Text = text;
        label.Font = font;
        label.FontSize = 20;
        return label;
    }

    [Fact]
    public void Glyphs_are_rasterised_once_each_and_only_those_the_text_shows()
    {
        // The main font is Latin and the fallback Chinese, so the mixed text draws its glyphs from
        // two fonts.
        var font = new RichTextFont(TestFonts.Load(TestFonts.LatinPath), [TestFonts.Load(TestFonts.ChinesePath)]);
        var label = Label("你好你好 ab ab", font);
        // The counter runs on for the whole process, so only the difference from this point means
        // anything.
        long before = GlyphAtlas.Rasterized;
        // Four Chinese characters and four letters make 8 quads; the two spaces add none.
        Assert.Equal(8, label.Layout.Quads.Length);
        Assert.Equal(4, GlyphAtlas.Rasterized - before);           // 你 好 a b; the space has no pixels

        before = GlyphAtlas.Rasterized;
        int version = label.Layout.Version;
        label.Text = "你好你好 ab ab";                               // the same text
        label.Color = new Color(1, 0, 0);                           // colour is applied when drawing
        Assert.Equal(version, label.Layout.Version);
        // The same four glyphs in another order: the text has changed, so the layout version goes
        // up by one, but nothing new is rasterised.
        label.Text = "ba 好你";
        Assert.Equal(version + 1, label.Layout.Version);
        // A second label with the same font object finds its glyphs already in the atlas.
        Label("ab 你好", font).Rebuild();
        Assert.Equal(0, GlyphAtlas.Rasterized - before);

        ((RectangleTransform)label.Transform).SizeDelta = new Vector2(30, 100);
        Assert.Equal(version + 2, label.Layout.Version);            // a new rectangle lays out again
        Assert.Equal(0, GlyphAtlas.Rasterized - before);
    }

    [Fact]
    public void A_full_atlas_page_is_followed_by_a_new_one_and_pages_count_their_changes()
    {
        var chinese = TestFonts.Load(TestFonts.ChinesePath);
        // Set before the label is first laid out. With four glyphs to a page, the ten characters
        // cannot fit on one.
        chinese.AtlasPageSize = 64;                                 // two rows of two 20 px glyphs
        var label = Label("一二三四五六七八九十", new RichTextFont(chinese));
        var pages = label.Layout.Quads.ToArray().Select(q => q.Page).Distinct().ToList();
        Assert.True(pages.Count >= 2, $"{pages.Count} page(s)");
        // Walking the quads in text order meets the pages in the order the font lists them.
        Assert.Equal(pages, chinese.AtlasPages());
        // A value above 128 shows that glyph pixels were really written to the page.
        Assert.All(pages, p => Assert.Contains(p.Pixels, b => b > 128));
        var versions = pages.Select(p => p.Version).ToList();
        label.Rebuild();
        Assert.Equal(versions, pages.Select(p => p.Version));       // nothing new: no page changed
        label.Text += "百";
        // Reading Layout makes the label lay out its changed text before the pages are counted.
        _ = label.Layout;
        // Only one glyph is new, so the versions summed over the pages rise by exactly one.
        Assert.Equal(versions.Sum() + 1, chinese.AtlasPages().Sum(p => p.Version));
    }

    [Fact]
    public void Without_any_system_font_a_label_draws_nothing_and_says_why_once()
    {
        // The candidate list and the error stream are global to the process; both are saved here
        // and put back in the finally block, even if an assertion fails.
        var candidates = DefaultFont.Candidates;
        var stderr = Console.Error;
        var note = new StringWriter();
        try
        {
            DefaultFont.Reset(["/nonexistent/font.ttf"]);
            Console.SetError(note);
            var label = Label("你好", null);
            // The first read of Layout looks for a default font and finds none; the label reports
            // NoFont instead of throwing.
            Assert.True(label.Layout.NoFont);
            Assert.Empty(label.Layout.Quads.ToArray());
            Assert.Null(RichTextFont.Default);
            Assert.Null(Font.Default);
            // The label and both Default properties have asked for a font by now, yet the message
            // appears on a single line only.
            Assert.Single(note.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("no system font covering Latin or Chinese", note.ToString());
        }
        finally
        {
            Console.SetError(stderr);
            DefaultFont.Reset(candidates);
        }
        // Resetting the candidates must also clear the remembered failure. From here on the test
        // needs a machine with system fonts for Latin and Chinese.
        Assert.NotNull(RichTextFont.Default);
        Assert.True(RichTextFont.Default!.Font.HasCharacter('A'));
        Assert.Contains(RichTextFont.Default.Fallbacks, f => f.HasCharacter('中'));
    }

    /// <summary>
    /// Shows the accepted spellings side by side: a rich label takes a .richfont.json or a bare
    /// .ttf as its font, and an alignment is given by name or as a number, where 1028 must read as
    /// BottomRight.
    /// </summary>
    const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Engine.UiCanvas" } ], "children": [
            { "name": "Title", "components": [
              { "type": "Engine.RectangleTransform", "fields": { "sizeDelta": [120, 40] } },
              { "type": "Engine.RichTextLabel", "fields": {
                  "text": "<b>标题</b> Title", "font": { "asset": "res/fonts/ui.richfont.json" }, "fontSize": 18.5,
                  "lineSpacing": 1.2, "alignment": "MiddleCenter", "color": "#ff8000", "wordWrap": false, "overflow": "Ellipsis" } } ] },
            { "name": "Note", "components": [
              { "type": "Engine.RichTextLabel", "fields": { "text": "x", "font": { "asset": "res/fonts/latin.ttf" }, "alignment": 1028 } } ] },
            { "name": "Plain", "components": [
              { "type": "Engine.TextLabel", "fields": { "text": "y", "font": { "asset": "res/fonts/latin.ttf" }, "fontSize": 12, "alignment": "LowerRight" } } ] }
        ] } ] }
        """;

    [Fact]
    public void A_scene_file_authors_labels_with_their_fonts_by_asset_path_and_enumerations_by_name_or_number()
    {
        var fonts = Directory.CreateDirectory(Path.Combine(m_Shell.DataPath, "res", "fonts")).FullName;
        // The copies take the names the scene refers to, and those names without extension become
        // the font names checked below. They must be in place before the scene loads.
        File.Copy(TestFonts.LatinPath, Path.Combine(fonts, "latin.ttf"));
        File.Copy(TestFonts.ChinesePath, Path.Combine(fonts, "cjk.ttf"));
        File.WriteAllText(Path.Combine(fonts, "ui.richfont.json"), """{ "font": { "asset": "res/fonts/latin.ttf" }, "fallbacks": [ { "asset": "res/fonts/cjk.ttf" } ] }""");
        m_Shell.Scenes.Add(SceneDefinition.Parse(Scene, "s"));
        m_Shell.World.LoadSceneNow("s");

        var title = m_Shell.World.FindAll<RichTextLabel>().Single(l => l.Name == "Title");
        Assert.Equal(("ui", "latin", "cjk"), (title.Font!.Name, title.Font.Font.Name, title.Font.Fallbacks.Single().Name));
        Assert.Equal((18.5f, 1.2f, RichTextAlignment.MiddleCenter, false, TextOverflow.Ellipsis), (title.FontSize, title.LineSpacing, title.Alignment, title.WordWrap, title.Overflow));
        // In #ff8000 the green byte is hex 80, which is 128, so green is 128 / 255.
        Assert.Equal(new Color(1, 128 / 255f, 0), title.Color);
        // The line's text holds what is shown: the bold tags are gone.
        Assert.Equal("标题 Title", title.Layout.Lines.Single().Text);
        var note = m_Shell.World.FindAll<RichTextLabel>().Single(l => l.Name == "Note");
        Assert.Equal((RichTextAlignment.BottomRight, "latin"), (note.Alignment, note.Font!.Font.Name));
        var plain = m_Shell.World.FindFirst<TextLabel>()!;
        Assert.Equal((12, TextAlignment.LowerRight, "latin"), (plain.FontSize, plain.Alignment, plain.Font!.Name));
        Assert.Equal("y", plain.Layout.Lines.Single().Text);
    }

    [Fact]
    public void Bundled_font_files_load_as_fonts_rich_text_fonts_and_bytes()
    {
        // Set before the bundle is opened, and to the same key that WriteTo is given.
        BundleKey.Set("k7Qm2Vx9RtL4wP8z");
        var bytes = File.ReadAllBytes(TestFonts.LatinPath);
        var path = Path.Combine(m_Shell.PackagedPath, "fonts.assetbundle");
        // Entries are stored under Assets/, while the rich font refers to its font as
        // res/fonts/latin.ttf, so loading it has to find the entry without that prefix.
        new BundleWriter()
            .Add("Assets/res/fonts/latin.ttf", AssetKinds.ForPath("latin.ttf"), bytes)
            .Add("Assets/res/fonts/ui.richfont.json", AssetKinds.ForPath("ui.richfont.json"), Encoding.UTF8.GetBytes("""{ "font": { "asset": "res/fonts/latin.ttf" } }"""))
            .Add("Assets/res/fonts/broken.otf", AssetKinds.ForPath("broken.otf"), Encoding.UTF8.GetBytes("not a font"))
            .WriteTo(path, "k7Qm2Vx9RtL4wP8z");
        var bundle = AssetBundle.LoadFromFile(path)!;

        var font = bundle.LoadAsset<Font>("Assets/res/fonts/latin.ttf")!;
        Assert.True(font.HasCharacter('A'));
        // Asking for the plain font file as a RichTextFont must wrap the Font already loaded, not
        // parse a second one; the rich font file below leads to the same object.
        Assert.Same(font, bundle.LoadAsset<RichTextFont>("Assets/res/fonts/latin.ttf")!.Font);
        Assert.Equal(bytes, bundle.LoadAsset<TextAsset>("Assets/res/fonts/latin.ttf")!.Bytes);
        Assert.Same(font, bundle.LoadAsset<RichTextFont>("Assets/res/fonts/ui.richfont.json")!.Font);
        // An entry that is no font gives null and a logged error naming it, not an exception.
        Assert.Null(bundle.LoadAsset<Font>("Assets/res/fonts/broken.otf"));
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Error), l => l.Contains("broken.otf") && l.Contains("not a TrueType or OpenType font"));
    }
}
