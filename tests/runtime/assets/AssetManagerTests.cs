/*
 * Covers AssetManager: its path and type rules, the mapping from asset to bundle, and the counts
 * it keeps on top of AssetBundleManager's. A cached asset counts its own loads but holds a single
 * reference on its bundle, given back when the asset leaves the cache. Setup writes the bundles,
 * switches to bundle mode and reads the mapping; tests that skip it stay in the default Editor
 * mode. Asynchronous loads move only while the tests call Update on both managers.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class AssetManagerTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    /// <summary>
    /// Read once for the whole class from the test output folder. If the file isn't copied there,
    /// the static initializer throws and every test here fails.
    /// </summary>
    static readonly byte[] s_Png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures/sprite-game/res/box.png"));

    public void Dispose() => m_Shell.Dispose();

    /// <summary>Two images in ui.assetbundle, a text in conf.assetbundle, and the mapping.</summary>
    AssetManager Setup(string mapping = "Assets/res/ui/a.png|ui.assetbundle\nAssets/res/ui/b.png|ui.assetbundle\nAssets/res/conf/x.txt|conf.assetbundle\n")
    {
        // The bundles, mapping included, must be on disk before InitMapping opens the mapping
        // bundle. Images go in through their own table, keyed "bundle:asset path", which is why
        // the ui bundle's text table is empty.
        BundleFixture.Write(m_Shell,
            new()
            {
                ["ui.assetbundle"] = new(),
                ["conf.assetbundle"] = new() { ["Assets/res/conf/x.txt"] = "hello" },
                ["mapping.assetbundle"] = new() { ["Assets/res/mapping.bytes"] = mapping },
            },
            images: new() { ["ui.assetbundle:Assets/res/ui/a.png"] = s_Png, ["ui.assetbundle:Assets/res/ui/b.png"] = s_Png });
        var m = AssetManager.Instance;
        m.LoadMode = AssetManager.AssetLoadMode.AssetBundle;
        m.InitMapping("mapping.assetbundle");
        return m;
    }

    int BundleCount(string name) =>
        AssetBundleManager.Instance.Cache.TryGetValue(Path.Combine(m_Shell.PackagedPath, name), out var i) ? i.rc : 0;

    /// <summary>
    /// "Assets/resources/x" is left alone because it already starts with "Assets/res"; the match
    /// doesn't need a slash after the root. Rooted paths are also kept, backslashes become slashes,
    /// and an empty path gives the root with no trailing slash.
    /// </summary>
    [Theory]
    [InlineData("ui/a.png", "Assets/res/ui/a.png")]
    [InlineData("Assets/res/ui/a.png", "Assets/res/ui/a.png")]
    [InlineData("Assets/resources/x", "Assets/resources/x")]
    [InlineData("", "Assets/res")]
    [InlineData("/abs/x.png", "/abs/x.png")]
    [InlineData("ui\\a.png", "Assets/res/ui/a.png")]
    public void Paths_are_put_under_the_resource_root(string path, string expected) =>
        Assert.Equal(expected, AssetManager.Instance.FormatAssetPath(path));

    /// <summary>
    /// Matching is case-sensitive, so ".PNG" falls back to TextAsset like any unknown extension.
    /// The dot in "a.b/noextension" belongs to the folder and isn't taken for an extension.
    /// </summary>
    [Theory]
    [InlineData("a/b.prefab", typeof(SceneTemplate))]
    [InlineData("a/b.png", typeof(Sprite))]
    [InlineData("a/b.jpg", typeof(Sprite))]
    [InlineData("a/b.PNG", typeof(TextAsset))]
    [InlineData("a/b.wav", typeof(AudioClip))]
    [InlineData("a/b.mp3", typeof(AudioClip))]
    [InlineData("a/b.mat", typeof(Material))]
    [InlineData("a/b.shader", typeof(Shader))]
    [InlineData("a/b.controller", typeof(AnimatorController))]
    [InlineData("a.b/noextension", typeof(TextAsset))]
    [InlineData("a/b.txt", typeof(TextAsset))]
    public void Types_follow_the_extension_exactly(string path, Type expected) =>
        Assert.Equal(expected, AssetManager.Instance.DetectType(path));

    [Fact]
    public void The_mapping_reads_crlf_and_lf_alike_skips_bad_lines_and_ignores_extra_fields()
    {
        var m = Setup("Assets/res/ui/a.png|ui.assetbundle|extra\r\n\r\nbroken line\r\nAssets/res/ui/a.png|other.assetbundle\nAssets/res/conf/x.txt|conf.assetbundle\r\n");
        Assert.Equal("other.assetbundle", m.GetAssetBundleName("Assets/res/ui/a.png")); // a later line wins
        Assert.Equal("conf.assetbundle", m.GetAssetBundleName("Assets/res/conf/x.txt"));
        Assert.Null(m.GetAssetBundleName("ui/a.png")); // exact match only
        // Comparing the whole list also shows that the blank line is skipped without an error;
        // only the line with a single field is logged.
        Assert.Equal(["splitArr length < 2 : broken line"], m_Shell.Logs.Texts(LogLevel.Error));
        Assert.Equal(0, BundleCount("mapping.assetbundle")); // its only reference was given back
    }

    [Fact]
    public void One_asset_asked_for_twice_is_one_entry_with_one_bundle_reference()
    {
        var m = Setup();
        var first = Assert.IsType<Sprite>(m.LoadOrRetain("ui/a.png"));
        // Both spellings are formatted to the same cache key, so the second load finds the first
        // one's entry: the asset count becomes 2 while the bundle stays at 1.
        Assert.Same(first, m.LoadOrRetain("Assets/res/ui/a.png"));
        Assert.Equal(2, m.Cache["Assets/res/ui/a.png"].rc);
        Assert.Equal(1, BundleCount("ui.assetbundle"));

        m.UnloadOrRelease("ui/a.png");
        Assert.Equal(1, m.Cache["Assets/res/ui/a.png"].rc);
        // The count goes from 1 to 0 here, which drops the entry and with it the only bundle
        // reference, closing the bundle.
        m.UnloadOrRelease("ui/a.png");
        Assert.False(m.Cache.ContainsKey("Assets/res/ui/a.png"));
        Assert.Equal(0, BundleCount("ui.assetbundle"));
        Assert.True(first.IsDestroyed); // the bundle closed with its objects
    }

    [Fact]
    public void A_bundle_stays_open_while_any_asset_taken_from_it_is_cached()
    {
        var m = Setup();
        var a = m.LoadOrRetain("ui/a.png")!;
        var b = m.LoadOrRetain("ui/b.png")!;
        // Each cached asset holds its own reference, so two assets from one bundle make 2.
        Assert.Equal(2, BundleCount("ui.assetbundle"));
        m.Unload("ui/a.png");
        Assert.Equal(1, BundleCount("ui.assetbundle"));
        Assert.False(b.IsDestroyed);
        m.Unload("ui/b.png");
        Assert.Equal(0, BundleCount("ui.assetbundle"));
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        m.Unload("ui/b.png");
        Assert.Contains("AssetManager:Unload target is not exist Assets/res/ui/b.png", m_Shell.Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void An_unmapped_synchronous_load_is_reported_and_fails_and_caches_nothing()
    {
        var m = Setup();
        var reports = Path.Combine(m_Shell.Root, "reports");
        CrashReporter.ReportsFolder = reports;
        CrashReporter.EnableExceptionHandler();
        // The caller gets a KeyNotFoundException, while the report on disk names an
        // AssetException: the report is written separately, even though the thrown exception is
        // caught here.
        Assert.Throws<KeyNotFoundException>(() => m.LoadOrRetain("ui/missing.png"));
        Assert.Contains("Can't find asset Assets/res/ui/missing.png", m_Shell.Logs.Texts(LogLevel.Error));
        Assert.Empty(m.Cache);
        Assert.Contains(Directory.GetFiles(reports).Select(File.ReadAllText), r => r.Contains("AssetException") && r.Contains("Assets/res/ui/missing.png"));
    }

    [Fact]
    public void In_editor_mode_synchronous_loads_count_without_loading()
    {
        var m = AssetManager.Instance;
        Assert.Equal(AssetManager.AssetLoadMode.Editor, m.LoadMode);
        // Null is the expected result in this mode, yet the entry is still created and counted, so
        // loads and unloads can be paired as in bundle mode.
        Assert.Null(m.LoadOrRetain("ui/a.png"));
        Assert.Null(m.LoadOrRetain("ui/a.png"));
        Assert.Equal(2, m.Cache["Assets/res/ui/a.png"].rc);
    }

    [Fact]
    public void Asynchronous_loads_come_from_the_bundle_or_from_the_packaged_folder()
    {
        var m = Setup();
        File.WriteAllText(Path.Combine(m_Shell.PackagedPath, "loose.txt"), "from the folder");
        File.WriteAllBytes(Path.Combine(m_Shell.PackagedPath, "loose.png"), s_Png);
        var got = new List<string>();
        m.LoadAssetAsync("Assets/res/conf/x.txt", typeof(TextAsset), (p, o) => got.Add(p + "=" + ((TextAsset)o!).Text));
        m.LoadAssetAsync("loose.txt", typeof(TextAsset), (p, o) => got.Add(p + "=" + ((TextAsset)o!).Text));
        // Of the unmapped files only the text one is delivered. The loose image and the absent
        // file end without their callbacks being called, so a caller can't wait on the callback to
        // learn of a failure.
        m.LoadAssetAsync("loose.png", typeof(Sprite), (p, o) => got.Add("never"));
        m.LoadAssetAsync("absent.txt", typeof(TextAsset), (p, o) => got.Add("never"));
        for (int frame = 0; frame < 200 && (m.WaitingCount + m.RequestingCount > 0); frame++)
        {
            // The bundle manager needs its own Update, since the open that x.txt waits for
            // advances there.
            AssetBundleManager.Instance.Update();
            m.Update();
            Thread.Sleep(5);
        }
        // Sorted because the two loads may finish in either order.
        Assert.Equal(["Assets/res/conf/x.txt=hello", "loose.txt=from the folder"], got.Order());
        Assert.Empty(m.Cache); // asynchronous loads neither cache nor count
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Info), t => t.StartsWith("Load asset error: "));
    }

    [Fact]
    public void The_updater_sweep_keeps_its_own_assets()
    {
        var m = AssetManager.Instance;
        m.LoadOrRetain("UpdateMain/panel.prefab");
        m.LoadOrRetain("ui/a.png");
        m.LoadOrRetain("ui/a.png");
        // The sweep takes one reference from the asset outside UpdateMain, 2 to 1, instead of
        // dropping it outright; the panel under UpdateMain keeps its 1.
        m.UnloadUpdaterUnusedAssetBundles();
        Assert.Equal(1, m.Cache["Assets/res/UpdateMain/panel.prefab"].rc);
        Assert.Equal(1, m.Cache["Assets/res/ui/a.png"].rc);
        Assert.Throws<NotImplementedException>(Singleton<AssetManager>.Release);
    }
}
