/*
 * Runs the bundler over a small data folder in a temporary root and checks what lands in the
 * packaged folder beside it. The constructor lays out one script, one text and one picture, from
 * which a plain build makes five bundles, counting the manifest's own. The tests change these
 * sources, build through PackageBuilder or the command line, and read bundles back through the
 * engine's AssetBundle. The constructor sets the reading key to the one Build writes with, and
 * Dispose closes the bundles that are still open before the folder goes.
 */
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Bundler;

namespace Tests.Tools;

public class BundlerTests : IDisposable
{
    const string Key = "k7Qm2Vx9RtL4wP8z";
    const string Script = "-- launcher marker 81f3\nfunction update(dt) end\n";
    const string Text = "configuration marker 5c2e";

    readonly TempFolder m_Root = new();
    readonly string m_Data;
    readonly string m_Packaged;

    public BundlerTests()
    {
        m_Data = Path.Combine(m_Root.Path, "data");
        // The packaged folder is only named here, not created, so tests can tell from its absence
        // that a failed build wrote nothing.
        m_Packaged = Path.Combine(m_Root.Path, "packaged");
        Write("LuaScripts/client/launcher.lua", Script);
        Write("res/conf/x.txt", Text);
        // File.Copy does not make missing folders as Write does, so res/ui has to exist first.
        Directory.CreateDirectory(Path.Combine(m_Data, "res/ui"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures/sprite-game/res/box.png"), Path.Combine(m_Data, "res/ui/a.png"));
        BundleKey.Set(Key);
    }

    public void Dispose()
    {
        // The list of open bundles is static and outlives the test object; the skeleton test, for
        // one, leaves two of them loaded.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        m_Root.Dispose();
    }

    void Write(string relative, string text) => m_Root.Write(Path.Combine("data", relative), text);

    /// <summary>
    /// Calls the builder directly, so faulty sources surface as a ContentCheckException;
    /// BundlerCommand.Run turns the same faults into error lines and exit status 1.
    /// </summary>
    BuildSummary Build(StringWriter? output = null, StringWriter? warnings = null) =>
        PackageBuilder.Build(m_Data, m_Packaged, Key, output ?? new StringWriter(), warnings ?? new StringWriter());

    /// <summary>Opens a built bundle, reads one asset and closes it again.</summary>
    T Read<T>(string bundle, string asset) where T : EngineObject
    {
        // Unloading with false closes the bundle but leaves the asset usable, which callers need:
        // they look at its text or texture only after this method has returned.
        var b = AssetBundle.LoadFromFile(Path.Combine(m_Packaged, bundle))!;
        try { return b.LoadAsset<T>(asset)!; }
        finally { b.Unload(false); }
    }

    [Fact]
    public void A_build_writes_every_bundle_with_nothing_in_the_clear()
    {
        var output = new StringWriter();
        Build(output);

        Assert.Equal([".bundle-state.json", "AssetBundles", "conf.assetbundle", "lua.assetbundle", "mapping.assetbundle", "ui.assetbundle"],
            Directory.GetFiles(m_Packaged).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in Directory.GetFiles(m_Packaged))
        {
            // Latin-1 turns each byte into one character, so ASCII words in binary data stay
            // searchable.
            var bytes = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain("marker", bytes);
            Assert.DoesNotContain("launcher.lua", bytes);
        }
        // A script moves on its way into the bundle: LuaScripts/client/launcher.lua is stored as
        // Assets/res/lua/client/launcher.lua.bytes.
        Assert.Equal(Script, Read<TextAsset>("lua.assetbundle", "Assets/res/lua/client/launcher.lua.bytes").Text);
        Assert.Equal(Text, Read<TextAsset>("conf.assetbundle", "Assets/res/conf/x.txt").Text);
        Assert.Equal(8, Read<Sprite>("ui.assetbundle", "Assets/res/ui/a.png").Texture.Width);
        Assert.Equal("Assets/res/conf/x.txt|conf.assetbundle\nAssets/res/ui/a.png|ui.assetbundle\n",
            Read<TextAsset>("mapping.assetbundle", PackagedNames.MappingAsset).Text);
        Assert.Equal(["conf.assetbundle", "lua.assetbundle", "mapping.assetbundle", "ui.assetbundle"],
            Read<BundleManifest>(BundleManifest.FileName, BundleManifest.AssetName).GetAllAssetBundles());
        Assert.Contains("built ui.assetbundle (1 asset, 1 KiB)", output.ToString());
        // Five are the four bundles the manifest lists plus the manifest's own file, AssetBundles;
        // the state file is not counted.
        Assert.EndsWith("5 built, 0 unchanged, 0 removed\n", output.ToString());
    }

    [Fact]
    public void A_second_build_rewrites_nothing()
    {
        Build();
        // Moving the times an hour back makes a rewrite visible even when both builds run within
        // the clock resolution of the file system.
        var past = DateTime.UtcNow.AddHours(-1);
        foreach (var f in Directory.GetFiles(m_Packaged)) File.SetLastWriteTimeUtc(f, past);

        var summary = Build();

        Assert.Empty(summary.Built);
        Assert.Equal(5, summary.Unchanged.Count);
        Assert.All(Directory.GetFiles(m_Packaged), f => Assert.Equal(past, File.GetLastWriteTimeUtc(f)));
    }

    /// <summary>
    /// Each row gives the action, the file, and the bundles expected to be rebuilt and removed. New
    /// content touches only the file's own bundle. Adding b.txt to res/ui also alters the mapping,
    /// and a bundle that appears or vanishes, as with res/fx/spark.txt, alters the manifest in
    /// AssetBundles as well.
    /// </summary>
    [Theory]
    [InlineData("change", "res/conf/x.txt", "conf.assetbundle", "")]
    [InlineData("change", "LuaScripts/client/launcher.lua", "lua.assetbundle", "")]
    [InlineData("add", "res/ui/b.txt", "mapping.assetbundle,ui.assetbundle", "")]
    [InlineData("add", "res/fx/spark.txt", "AssetBundles,fx.assetbundle,mapping.assetbundle", "")]
    [InlineData("delete", "res/conf/x.txt", "AssetBundles,mapping.assetbundle", "conf.assetbundle")]
    public void A_changed_input_rewrites_only_the_bundles_it_is_in(string action, string file, string rebuilt, string removed)
    {
        Build();
        var path = Path.Combine(m_Data, file);
        if (action == "delete") File.Delete(path);
        else Write(file, "-- new content"); // a script too

        var summary = Build();

        Assert.Equal(rebuilt.Split(','), summary.Built.Order(StringComparer.Ordinal));
        // Rows that remove nothing must give an empty list here; a plain Split would give one
        // blank name.
        Assert.Equal(removed.Split(',', StringSplitOptions.RemoveEmptyEntries), summary.Removed);
        foreach (var r in summary.Removed) Assert.False(File.Exists(Path.Combine(m_Packaged, r)));
    }

    [Fact]
    public void Another_key_rewrites_every_bundle()
    {
        Build();
        // The sources stay as they were, so the key alone causes these five rewrites; with the
        // same key the count is zero.
        var summary = PackageBuilder.Build(m_Data, m_Packaged, "zzzzzzzzzzzzzzzz", new StringWriter(), new StringWriter());
        Assert.Equal(5, summary.Built.Count);
    }

    [Fact]
    public void The_layout_file_names_bundles_and_the_deepest_folder_wins()
    {
        Write("res/ui/icons/i.txt", "icon");
        Write("res/fx/f.txt", "fx");
        // res/ui/icons lies inside res/ui but has an entry of its own, written with a trailing
        // slash, and goes to icons.assetbundle. res/fx has no entry and falls back to a bundle
        // named after its folder.
        Write("bundles.json", """{ "bundles": { "main.assetbundle": ["res/ui", "res/conf"], "icons.assetbundle": ["res/ui/icons/"] } }""");

        Build();

        Assert.Equal("""
            Assets/res/conf/x.txt|main.assetbundle
            Assets/res/fx/f.txt|fx.assetbundle
            Assets/res/ui/a.png|main.assetbundle
            Assets/res/ui/icons/i.txt|icons.assetbundle

            """.Replace("\r\n", "\n"), Read<TextAsset>("mapping.assetbundle", PackagedNames.MappingAsset).Text);
        Assert.False(File.Exists(Path.Combine(m_Packaged, "ui.assetbundle")));
    }

    [Fact]
    public void A_bundle_depends_on_the_bundles_its_prefabs_and_materials_reference()
    {
        // The prefab writes its reference without the leading Assets/ and the material with it;
        // both forms must resolve to a bundle.
        Write("res/ui/ship.prefab", """{ "name": "Ship", "components": [ { "type": "Engine.SpriteRenderer", "fields": { "sprite": { "asset": "res/sprites/ship.png" } } } ] }""");
        Directory.CreateDirectory(Path.Combine(m_Data, "res/sprites"));
        File.Copy(Path.Combine(m_Data, "res/ui/a.png"), Path.Combine(m_Data, "res/sprites/ship.png"));
        Write("res/fx/glow.mat", """{ "shader": "Test/Glow", "textures": { "_MainTex": { "asset": "Assets/res/ui/a.png" } } }""");
        // A material whose texture is missing only brings a warning, whereas a prefab with a
        // missing sprite fails the build.
        Write("res/fx/ghost.mat", """{ "shader": "Test/Glow", "textures": { "_MainTex": { "asset": "Assets/res/gone.png" } } }""");
        var warnings = new StringWriter();

        Build(warnings: warnings);

        var manifest = Read<BundleManifest>(BundleManifest.FileName, BundleManifest.AssetName);
        Assert.Equal(["sprites.assetbundle"], manifest.GetDirectDependencies("ui.assetbundle"));
        // fx reaches sprites only through ui: glow.mat uses a.png in ui, and ship.prefab in ui
        // uses ship.png in sprites.
        Assert.Equal(["ui.assetbundle", "sprites.assetbundle"], manifest.GetAllDependencies("fx.assetbundle"));
        Assert.Contains("Assets/res/gone.png", warnings.ToString());
    }

    [Fact]
    public void A_skeleton_depends_on_the_bundles_of_its_attachments_and_loads_them_from_there()
    {
        Write("res/chars/hero.skeleton.json", """
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": { "asset": "res/ui/a.png" } } ] }
            """);

        Build();

        var manifest = Read<BundleManifest>(BundleManifest.FileName, BundleManifest.AssetName);
        Assert.Equal(["ui.assetbundle"], manifest.GetDirectDependencies("chars.assetbundle"));
        var ui = AssetBundle.LoadFromFile(Path.Combine(m_Packaged, "ui.assetbundle"))!;
        var chars = AssetBundle.LoadFromFile(Path.Combine(m_Packaged, "chars.assetbundle"))!;
        var hero = chars.LoadAsset<SkeletonData>("Assets/res/chars/hero.skeleton.json")!;
        // The source gives no name, so it comes from the file name without .skeleton.json.
        Assert.Equal("hero", hero.Name);
        // Same object, not an equal one: chars must hold a reference to the sprite and no copy of
        // its own.
        Assert.Same(ui.LoadAsset<Sprite>("Assets/res/ui/a.png"), hero.Slots[0].Attachment);
    }

    [Fact]
    public void Faulty_sources_fail_the_build_with_every_fault_on_its_own_line_and_the_packaged_folder_untouched()
    {
        Build();
        var before = Directory.GetFiles(m_Packaged).ToDictionary(f => f, File.ReadAllBytes);
        Write("LuaScripts/client/launcher.lua", "function update(dt)\n  return 0\nend end\n");
        Write("LuaScripts/common/util.lua", "local t = { 1, 2\n");
        Write("res/ui/b.png", "PNG, it says");
        Write("res/ui/quad.mesh.json", """{ "vertices": [[0, 0], [1, 0], [0, 1]], "triangles": [0, 1, 3] }""");
        Write("res/ui/ship.prefab", """{ "name": "Ship", "components": [ { "type": "Engine.SpriteRenderer", "fields": { "sprite": { "asset": "res/ui/gone.png" } } } ] }""");
        Write("scenes/menu.scene.json", """
            { "objects": [
              { "name": "Boot", "components": [ { "type": "Launcher" } ] },
              { "name": "Title", "components": [
                { "type": "Corvane.I18NTMPText" },
                { "type": "Engine.SpriteRendrer" },
                { "type": "Zarvik.Runtime.LuaMonoBehaviour" } ],
                "children": [ { "name": "Logo", "components": [ { "type": "Engine.SpriteRenderer", "fields": { "sprite": { "asset": "Assets/res/ui/logo.png" } } } ] } ] }
            ] }
            """);
        Write("scenes/broken.scene.json", "{ \"objects\": [\n  { \"name\": \"x\" ]\n}");
        var errors = new StringWriter();

        var status = BundlerCommand.Run(["build", m_Data, m_Packaged], new StringWriter(), errors, () => Key);

        Assert.Equal(1, status);
        // Eight faults from seven files, in path order and then by line; the image and the mesh
        // carry no line number.
        Assert.Equal("""
            error: LuaScripts/client/launcher.lua:3: <eof> expected near 'end'
            error: LuaScripts/common/util.lua:2: '}' expected (to close '{' at line 1) near <eof>
            error: res/ui/b.png: the image does not decode: unknown image type
            error: res/ui/quad.mesh.json: the mesh does not read: triangle index 2 is 3, but the vertices are 0 to 2
            error: res/ui/ship.prefab:1: asset "res/ui/gone.png" of Engine.SpriteRenderer on "Ship" is not in res/
            error: scenes/broken.scene.json:2: ']' is invalid without a matching open.
            error: scenes/menu.scene.json:5: unknown component type "Engine.SpriteRendrer" on "Title"
            error: scenes/menu.scene.json:7: asset "Assets/res/ui/logo.png" of Engine.SpriteRenderer on "Logo" is not in res/
            error: 8 problems in the game's sources: nothing was written

            """.Replace("\r\n", "\n"), errors.ToString());
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(m_Packaged).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    [Fact]
    public void A_first_build_with_a_faulty_source_makes_no_packaged_folder()
    {
        Write("LuaScripts/client/launcher.lua", "x = = 1");

        // The check runs before the output folder is made, so the exception leaves no folder
        // behind.
        var e = Assert.Throws<ContentCheckException>(() => Build());

        Assert.Equal([new ContentProblem("LuaScripts/client/launcher.lua", 1, "unexpected symbol near '='")], e.Problems);
        Assert.False(Directory.Exists(m_Packaged));
    }

    [Fact]
    public void The_sample_game_bundles_without_a_fault_or_a_warning()
    {
        var warnings = new StringWriter();

        var summary = PackageBuilder.Build(Path.Combine(ShellProgram.RepoRoot, "game"), m_Packaged, Key, new StringWriter(), warnings);

        Assert.Equal("", warnings.ToString());
        Assert.Contains("lua.assetbundle", summary.Built);
    }

    /// <summary>
    /// Each row is a layout and a part of the error it must cause. The first is JSON cut off early,
    /// so only the file name is matched. The name a|b holds the character that separates path and
    /// bundle in the mapping.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": { "ui.assetbundle": ["res/ui"] """, "bundles.json")]
    [InlineData("""{ "bundles": { "ui.assetbundle": ["res/nope"] } }""", "folder \"res/nope\" does not exist")]
    [InlineData("""{ "bundles": { "ui.assetbundle": ["LuaScripts"] } }""", "is not under res/")]
    [InlineData("""{ "bundles": { "a.assetbundle": ["res/ui"], "b.assetbundle": ["res/ui"] } }""", "given to both")]
    [InlineData("""{ "bundles": { "lua.assetbundle": ["res/ui"] } }""", "used by the build itself")]
    [InlineData("""{ "bundles": { "a|b": ["res/ui"] } }""", "may hold only")]
    [InlineData("""{ "bundle": {} }""", "unknown key \"bundle\"")]
    public void A_bad_layout_file_fails_the_build_with_exit_status_1(string layout, string message)
    {
        Write("bundles.json", layout);
        var errors = new StringWriter();

        var status = BundlerCommand.Run(["build", m_Data, m_Packaged], new StringWriter(), errors, () => Key);

        Assert.Equal(1, status);
        Assert.Contains(message, errors.ToString());
        Assert.False(Directory.Exists(m_Packaged));
    }

    /// <summary>
    /// Status 1 means the command was understood but its work failed, status 2 that the command
    /// line itself was wrong; the latter prints the usage.
    /// </summary>
    [Theory]
    [InlineData(new[] { "build", "/no/such/folder", "/tmp/x" }, 1, "does not exist")]
    [InlineData(new[] { "build" }, 2, "usage")]
    [InlineData(new[] { "--bogus" }, 2, "error: Unrecognized command or argument '--bogus'.\nusage: bundle build|manifest|keygen ... (see ./bundle --help)\n")]
    public void The_command_line_reports_failures_by_exit_status(string[] args, int status, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(status, BundlerCommand.Run(args, new StringWriter(), errors, () => Key));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void The_build_command_exits_0_and_reports_each_bundle()
    {
        var output = new StringWriter();
        Assert.Equal(0, BundlerCommand.Run(["build", m_Data, m_Packaged], output, new StringWriter(), () => Key));
        Assert.Contains("built lua.assetbundle (1 asset, 1 KiB)", output.ToString());
    }
}
