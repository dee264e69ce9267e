/*
 * Exercises asset bundles end to end: a test packs assets with a BundleWriter, writes them with a
 * key into the fixture's packaged folder, opens the file through AssetBundle and compares what
 * comes back. The key and the list of open bundles are reached through static members, so the
 * constructor sets the key before each test and Dispose unloads whatever is still open. Several
 * tests share one set of assets and repeat its names and values as literals, so a change to that
 * set must be carried into their assertions. Other tests cover damaged files, refused opens,
 * unloading, the dependency manifest, reproducible output and prefabs that draw on assets from
 * several bundles.
 */
using System.Text;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Both the default for Write and the key the constructor sets, so a bundle written without
    /// naming a key can be opened.
    /// </summary>
    const string Key = "k7Qm2Vx9RtL4wP8z";
    /// <summary>
    /// Has the same 16 characters of length as Key, so a refusal comes from the value and not from
    /// the length.
    /// </summary>
    const string OtherKey = "zzzzzzzzzzzzzzzz";

    readonly ShellFixture m_Shell = new();
    /// <summary>
    /// Read once for the whole class from the test output folder, so the fixture file has to be
    /// copied there. The assertions expect a picture of 8 by 8 pixels.
    /// </summary>
    static readonly byte[] s_Png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures/sprite-game/res/box.png"));

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them, after the
    /// m_Shell initializer.
    /// </summary>
    public AssetBundleTests() => BundleKey.Set(Key);

    /// <summary>
    /// Bundles go before the shell. One left open would still be in the static list when the next
    /// test runs, and would break the checks that the list is empty.
    /// </summary>
    public void Dispose()
    {
        // Unloading changes which bundles are open while the loop runs, so this relies on the
        // returned collection not changing along with them.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        m_Shell.Dispose();
    }

    /// <summary>Records, when created, what its asset fields already hold.</summary>
    public class SpriteWatcher : Behaviour
    {
        /// <summary>
        /// The prefab text fills these fields by name, so a renamed field must be renamed in the
        /// Prefab constant too.
        /// </summary>
        public Sprite? sprite;
        public Sprite[] frames = [];
        public SpriteRenderer? target;
        public string seenAtCreation = "";

        /// <summary>
        /// A null reference prints as nothing, so fields still unset at this moment would give
        /// "/0/". The prefab test expects "box/2/box", which needs all three fields filled before
        /// OnCreate is called.
        /// </summary>
        protected internal override void OnCreate() => seenAtCreation = $"{sprite?.Name}/{frames.Length}/{target?.Sprite?.Name}";
    }

    /// <summary>
    /// Returns the path so that a test can open, damage or delete the file afterwards. The key
    /// given here affects writing alone; opening uses the one set in the constructor.
    /// </summary>
    string Write(string file, BundleWriter writer, string key = Key)
    {
        var path = Path.Combine(m_Shell.PackagedPath, file);
        writer.WriteTo(path, key);
        return path;
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>One second of 16-bit mono silence at 8 kHz.</summary>
    static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 4 bytes for "WAVE", 24 for the fmt chunk and 8 for
        // the data header make 36, plus 16000 bytes of samples.
        w.Write("RIFF"u8); w.Write(36 + 16000); w.Write("WAVE"u8);
        // PCM, one channel, 8000 samples a second. The byte rate is 8000 * 2 = 16000 because each
        // 16-bit sample takes 2 bytes.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        // 16000 bytes at 16000 bytes a second give the length of 1 second that the audio assertion
        // expects.
        w.Write("data"u8); w.Write(16000); w.Write(new byte[16000]);
        return ms.ToArray();
    }

    /// <summary>
    /// Builds a new writer on each call, so no test sees another's additions. The entries depend on
    /// one another: glow.mat names its shader by asset path and its texture without the "Assets/"
    /// prefix, while named.mat finds the same shader by the name inside its JSON. Renaming an entry
    /// therefore means changing those references as well as the assertions.
    /// </summary>
    static BundleWriter Everything() => new BundleWriter()
        .Add("Assets/res/conf/readme.txt", AssetKind.Text, Utf8("\uFEFFhéllo"))
        .Add("Assets/res/sound/beep.wav", AssetKind.Audio, Wav())
        .Add("Assets/res/sound/theme.ogg", AssetKind.Audio, [.. "OggS"u8, 0, 2])
        .Add("Assets/res/ui/box.png", AssetKind.Image, s_Png)
        .Add("Assets/res/fx/glow.shader", AssetKind.Shader, Utf8("""
            { "name": "Test/Glow", "properties": [ { "name": "_Color", "type": "color", "default": "#00ff00" },
              { "name": "_Glow", "type": "float", "default": 0.25 }, { "name": "_MainTex", "type": "texture" } ] }
            """))
        .Add("Assets/res/fx/glow.mat", AssetKind.Material, Utf8("""
            { "shader": { "asset": "Assets/res/fx/glow.shader" }, "floats": { "_Glow": 0.75 },
              "textures": { "_MainTex": { "asset": "res/ui/box.png" } }, "keywords": ["GLOW_ON"] }
            """))
        .Add("Assets/res/fx/named.mat", AssetKind.Material, Utf8("""{ "shader": "Test/Glow", "colors": { "_Color": [1, 0, 0] } }"""))
        .Add("Assets/res/anim/ship.controller", AssetKind.AnimatorController, Utf8("""
            { "defaultState": "fly", "states": [ { "name": "idle", "clip": "ship_idle" }, { "name": "fly", "clip": "ship_fly", "speed": 2 } ] }
            """))
        .Add("Assets/res/anim/bob.anim.json", AssetKind.AnimationClip, Utf8("""{ "length": 2, "loop": true }"""))
        .Add("Assets/res/ui/box.prefab", AssetKind.SceneTemplate, Utf8("""{ "name": "Box" }"""))
        .Add("Assets/res/fx/tri.mesh.json", AssetKind.Mesh, Utf8("""{ "vertices": [[0, 0], [1, 0], [0, 1]], "triangles": [0, 1, 2] }"""));

    /// <summary>
    /// All kinds share one bundle so that references between assets can be checked by identity: a
    /// material has to hold the very shader and texture objects that a direct load returns.
    /// </summary>
    [Fact]
    public void Every_kind_of_asset_comes_back_as_it_was_written()
    {
        var bundle = AssetBundle.LoadFromFile(Write("all.assetbundle", Everything()))!;

        // The requested name differs in case from the written one, and the stored text begins with
        // a byte order mark that must not appear in Text.
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("assets/res/conf/README.TXT")!.Text);
        var beep = bundle.LoadAsset<AudioClip>("Assets/res/sound/beep.wav")!;
        Assert.Equal(("wav", 1f, 1, 8000), (beep.Format, beep.Length, beep.Channels, beep.Frequency));
        // The stored bytes are the "OggS" marker and two more, with no playable sound, so the
        // format is the one property checked here.
        Assert.Equal("ogg", bundle.LoadAsset<AudioClip>("Assets/res/sound/theme.ogg")!.Format);
        var sprite = bundle.LoadAsset<Sprite>("Assets/res/ui/box.png")!;
        // The sprite's name is the file name without folder and extension.
        Assert.Equal((8, 8, "box"), (sprite.Texture.Width, sprite.Texture.Height, sprite.Name));
        // One image entry answers for two types, and the texture must be the sprite's own, not a
        // second decoded copy.
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture2D>("Assets/res/ui/box.png"));

        var glow = bundle.LoadAsset<Material>("Assets/res/fx/glow.mat")!;
        Assert.Same(bundle.LoadAsset<Shader>("Assets/res/fx/glow.shader"), glow.Shader);
        Assert.Same(sprite.Texture, glow.MainTexture);
        Assert.Equal((0.75f, new Color(0, 1, 0)), (glow.GetFloat("_Glow"), glow.Color)); // the colour is the shader's default
        Assert.Equal(["GLOW_ON"], glow.ShaderKeywords);
        var named = bundle.LoadAsset<Material>("Assets/res/fx/named.mat")!;
        // Here the shader was given by its name "Test/Glow" and not by a path, and must still
        // resolve to the object glow.mat uses.
        Assert.Same(glow.Shader, named.Shader);
        // The reverse of glow.mat: the colour is the material's own, and _Glow falls back to the
        // shader's default of 0.25.
        Assert.Equal((new Color(1, 0, 0), 0.25f), (named.Color, named.GetFloat("_Glow")));

        var controller = bundle.LoadAsset<AnimatorController>("Assets/res/anim/ship.controller")!;
        // "fly" is second in the list, so this fails if the first state is simply taken as the
        // default.
        Assert.Equal(("fly", "ship_fly", 2f), (controller.DefaultState.Name, controller.DefaultState.Clip, controller.DefaultState.Speed));
        Assert.Equal(["idle", "fly"], controller.States.Select(s => s.Name));
        var clip = bundle.LoadAsset<AnimationClip>("Assets/res/anim/bob.anim.json")!;
        // Both parts of ".anim.json" have to be removed to leave "bob"; removing one extension
        // would leave "bob.anim".
        Assert.Equal(("bob", 2f), (clip.Name, clip.Length));
        // The capital B shows that the name comes from the JSON and not from the file name
        // box.prefab.
        Assert.Equal("Box", bundle.LoadAsset<SceneTemplate>("Assets/res/ui/box.prefab")!.Instantiate().Name);
        var mesh = bundle.LoadAsset<Mesh>("Assets/res/fx/tri.mesh.json")!;
        Assert.Equal(("tri", 3, 1), (mesh.Name, mesh.Vertices.Count, mesh.TriangleCount));

        // One name for each Add in Everything. The image counts once although it loads both as a
        // sprite and as a texture.
        Assert.Equal(11, bundle.GetAllAssetNames().Length);
        Assert.All(bundle.GetAllAssetNames(), n => Assert.Equal(n.ToLowerInvariant(), n));
    }

    /// <summary>
    /// Covers the lookup rules: an object is kept after its first load, names ignore case, and a
    /// wrong type or an unknown name gives null without an exception.
    /// </summary>
    [Fact]
    public void A_second_load_gives_the_same_object_and_another_type_gives_null()
    {
        var bundle = AssetBundle.LoadFromFile(Write("a.assetbundle", Everything()))!;
        var text = bundle.LoadAsset<TextAsset>("Assets/res/conf/readme.txt");

        // Asks without the "Assets/" prefix and by a base type, and must still reach the object
        // already loaded.
        Assert.Same(text, bundle.LoadAsset("res/conf/readme.txt", typeof(EngineObject)));
        Assert.Null(bundle.LoadAsset<Sprite>("Assets/res/conf/readme.txt"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/res/conf/none.txt"));
        Assert.True(bundle.Contains("ASSETS/RES/UI/BOX.PNG"));
        // The extension is part of the name, so a path without it does not match.
        Assert.False(bundle.Contains("Assets/res/ui/box"));

        // Destroys this one object while the bundle stays open. The next load must build a new
        // object from the stored bytes and not return the destroyed one.
        AssetBundle.UnloadAsset(text!);
        Assert.True(text!.IsDestroyed);
        var again = bundle.LoadAsset<TextAsset>("Assets/res/conf/readme.txt")!;
        Assert.NotSame(text, again);
        Assert.Equal("héllo", again.Text);
    }

    /// <summary>
    /// The bundle itself is intact and opens; the failure belongs to each asset and shows when that
    /// asset is loaded.
    /// </summary>
    [Fact]
    public void An_asset_whose_bytes_do_not_decode_loads_as_null_with_a_log_line()
    {
        var bundle = AssetBundle.LoadFromFile(Write("bad.assetbundle", new BundleWriter()
            .Add("Assets/res/ui/broken.png", AssetKind.Image, Utf8("not a picture"))
            .Add("Assets/res/fx/typo.mat", AssetKind.Material, Utf8("""{ "shader": "x", "colours": {} }"""))))!;

        Assert.Null(bundle.LoadAsset<Sprite>("Assets/res/ui/broken.png"));
        // The JSON is well formed, but an unknown key is refused, not ignored, so a misspelt key
        // is reported by name.
        Assert.Null(bundle.LoadAsset<Material>("Assets/res/fx/typo.mat"));
        var errors = m_Shell.Logs.Texts(LogLevel.Error).ToList();
        Assert.Contains(errors, l => l.Contains("assets/res/ui/broken.png"));
        Assert.Contains(errors, l => l.Contains("unknown material key \"colours\""));
    }

    /// <summary>
    /// WrongKey is applied when the file is written; the other cases alter or delete a file that
    /// was written correctly.
    /// </summary>
    public enum Damage { WrongKey, Truncated, FlippedHeaderByte, FlippedPayloadByte, FlippedTagByte, ExtraByte, NotABundle, Empty, Missing }

    /// <summary>
    /// Each reason is a fragment of the expected log line. A wrong key and a changed byte share the
    /// words "another bundle key", so the log does not tell those two causes apart.
    /// </summary>
    [Theory]
    [InlineData(Damage.WrongKey, "another bundle key")]
    [InlineData(Damage.Truncated, "truncated")]
    [InlineData(Damage.FlippedHeaderByte, "another bundle key, or the file was changed")]
    [InlineData(Damage.FlippedPayloadByte, "another bundle key, or the file was changed")]
    [InlineData(Damage.FlippedTagByte, "another bundle key, or the file was changed")]
    [InlineData(Damage.ExtraByte, "beyond its end")]
    [InlineData(Damage.NotABundle, "not an asset bundle")]
    [InlineData(Damage.Empty, "not an asset bundle")]
    [InlineData(Damage.Missing, "no such file")]
    public void A_damaged_or_foreign_file_opens_as_no_bundle_with_one_log_line(Damage damage, string reason)
    {
        var path = Write("x.assetbundle", Everything(), damage == Damage.WrongKey ? OtherKey : Key);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated: bytes = bytes[..^1]; break;
            // Index 6 lies within the 16 header bytes. The expected reason is the same as for a
            // changed payload, so the integrity check has to cover the header too.
            case Damage.FlippedHeaderByte: bytes[6] ^= 1; break;
            // Flips a single bit halfway through the file, far beyond the header because the
            // shared assets make the file long.
            case Damage.FlippedPayloadByte: bytes[bytes.Length / 2] ^= 0x40; break;
            case Damage.FlippedTagByte: bytes[^1] ^= 0x80; break;
            case Damage.ExtraByte: bytes = [.. bytes, 0]; break;
            // At 33 bytes this text is longer than the 16-byte header, so it must be refused for
            // its content and not for being short.
            case Damage.NotABundle: bytes = Utf8("-- just a Lua script\nprint('hi')\n"); break;
            case Damage.Empty: bytes = []; break;
            case Damage.Missing: File.Delete(path); break;
        }
        // Skipped for Missing because WriteAllBytes would create the deleted file again.
        if (damage != Damage.Missing) File.WriteAllBytes(path, bytes);

        Assert.Null(AssetBundle.LoadFromFile(path));
        // Counted before the asynchronous attempt below, which may log a line of its own.
        var line = Assert.Single(m_Shell.Logs.Texts(LogLevel.Error));
        Assert.Contains(path, line);
        Assert.Contains(reason, line);

        // The asynchronous path must end the same way: the request becomes done with no bundle,
        // and does not stay pending or add anything to the open list.
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 10_000));
        Assert.Null(request.Bundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_file_already_open_or_opening_is_refused_until_it_is_unloaded()
    {
        var path = Write("ui.assetbundle", Everything());
        var first = AssetBundle.LoadFromFile(path)!;

        // The extra "." makes a different string for the same file, so open files have to be
        // compared by their normalised path.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(m_Shell.PackagedPath, ".", "ui.assetbundle")));
        var refused = AssetBundle.LoadFromFileAsync(path);
        // A refusal is known at once, so the request is done without any polling.
        Assert.True(refused.IsDone);
        Assert.Null(refused.Bundle);
        // One line comes from the direct attempt and one from the asynchronous attempt above.
        Assert.Equal(2, m_Shell.Logs.Texts(LogLevel.Error).Count(l => l.Contains("already open")));

        // Even with false, which keeps loaded assets alive, unloading must free the path for the
        // next open.
        first.Unload(false);
        var opening = AssetBundle.LoadFromFileAsync(path);
        Assert.Null(AssetBundle.LoadFromFile(path)); // still opening: refused even before anyone polls
        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, 10_000));
        Assert.NotNull(opening.Bundle);
        // The bundle is now open and not merely opening, and the refused request can be read
        // straight away.
        Assert.Null(AssetBundle.LoadFromFileAsync(path).Bundle);
    }

    [Fact]
    public void Opening_asynchronously_is_polled_until_done()
    {
        var path = Write("ui.assetbundle", Everything());
        var request = AssetBundle.LoadFromFileAsync(path);
        while (!request.IsDone)
        {
            Assert.InRange(request.Progress, 0f, 1f);
            Thread.Sleep(1);
        }

        Assert.Equal(1f, request.Progress);
        var bundle = request.Bundle!;
        // FilePath holds the full path, which is what lets the unloading test open the same file
        // again from it.
        Assert.Equal(Path.GetFullPath(path), bundle.FilePath);
        // Reading Bundle a second time must return the same object and not open the file again.
        Assert.Same(bundle, request.Bundle);
        Assert.Equal(8, bundle.LoadAsset<Sprite>("Assets/res/ui/box.png")!.Texture.Width);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The argument decides the fate of loaded objects alone; the bundle is closed in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_with_true_destroys_what_was_loaded(bool all)
    {
        var bundle = AssetBundle.LoadFromFile(Write("ui.assetbundle", Everything()))!;
        var sprite = bundle.LoadAsset<Sprite>("Assets/res/ui/box.png")!;
        var material = bundle.LoadAsset<Material>("Assets/res/fx/glow.mat")!;

        bundle.Unload(all);

        // The C# reference is still there, which is why the members below can be called; IsNull
        // reports that the engine object behind it is gone.
        Assert.True(EngineObject.IsNull(bundle));
        Assert.Equal(all, sprite.IsDestroyed);
        // The texture was loaded as part of the sprite and must share its fate.
        Assert.Equal(all, sprite.Texture.IsDestroyed);
        Assert.Equal(all, material.IsDestroyed);
        // A closed bundle lists no names, yet asking it for an asset throws, unlike the null that
        // an unknown name gives in an open one.
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Sprite>("Assets/res/ui/box.png"));
        Assert.NotNull(AssetBundle.LoadFromFile(bundle.FilePath)); // the path is free again
    }

    /// <summary>
    /// For "ui" the walk takes atlas, then the base that atlas brings, then fonts, whose own base
    /// has already been given. For "loop-a" it takes loop-b and leaves out loop-a, the bundle asked
    /// about. An unlisted name gives an empty result and no exception.
    /// </summary>
    [Theory]
    [InlineData("ui", "atlas,base,fonts")]        // a dependency comes before the dependencies it brings
    [InlineData("atlas", "base")]
    [InlineData("base", "")]
    [InlineData("loop-a", "loop-b")]            // a cycle is cut where it closes
    [InlineData("unknown", "")]
    public void The_manifest_gives_every_dependency_once_in_a_fixed_order(string bundle, string expected)
    {
        // "ui" lists fonts before atlas on purpose: the sorted results below cannot come from the
        // order of declaration.
        var manifest = new BundleManifest(new Dictionary<string, IEnumerable<string>>
        {
            ["ui"] = ["fonts", "atlas"], ["atlas"] = ["base"], ["fonts"] = ["base"], ["base"] = [],
            ["loop-a"] = ["loop-b"], ["loop-b"] = ["loop-a"],
        });
        var path = Write(BundleManifest.FileName, new BundleWriter().Add(manifest));

        var stored = AssetBundle.LoadFromFile(path)!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        // Without RemoveEmptyEntries an empty expectation would split into one empty string
        // instead of no entries.
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), stored.GetAllDependencies(bundle));
        Assert.Equal(["atlas", "base", "fonts", "loop-a", "loop-b", "ui"], stored.GetAllAssetBundles());
        Assert.Equal(["atlas", "fonts"], stored.GetDirectDependencies("ui"));
    }

    [Fact]
    public void A_chain_of_a_hundred_thousand_bundles_gives_its_dependencies_in_order()
    {
        const int n = 100_000;
        // Links b000000 to b000001 and so on up to b099999, which has no dependency. One nested
        // call per link could exhaust the stack at this depth, so the walk must not recurse along
        // the chain.
        var chain = Enumerable.Range(0, n).ToDictionary(i => $"b{i:D6}", i => (IEnumerable<string>)(i + 1 < n ? [$"b{i + 1:D6}"] : []));
        var all = new BundleManifest(chain).GetAllDependencies("b000000");
        // One fewer than n, as the bundle asked about is not among its own dependencies.
        Assert.Equal(n - 1, all.Length);
        Assert.Equal(["b000001", "b000002"], all[..2]);
        Assert.Equal($"b{n - 1:D6}", all[^1]);
    }

    /// <summary>
    /// The constructor itself refuses the unlisted name, so the error appears when the manifest is
    /// built and not when dependencies are asked for.
    /// </summary>
    [Fact]
    public void A_manifest_naming_a_bundle_it_does_not_list_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => new BundleManifest(new Dictionary<string, IEnumerable<string>> { ["ui"] = ["ghost"] }));
        Assert.Contains("\"ghost\"", e.Message);
    }

    [Fact]
    public void The_same_assets_under_the_same_key_give_the_same_bytes()
    {
        var forward = new BundleWriter().Add("Assets/res/a.txt", AssetKind.Text, Utf8("a")).Add("Assets/res/b.txt", AssetKind.Text, Utf8("b"));
        var backward = new BundleWriter().Add("Assets/res/b.txt", AssetKind.Text, Utf8("b")).Add("assets/RES/a.txt", AssetKind.Text, Utf8("a"));
        var changed = new BundleWriter().Add("Assets/res/a.txt", AssetKind.Text, Utf8("a")).Add("Assets/res/b.txt", AssetKind.Text, Utf8("c"));

        // The second writer adds the assets in the opposite order and with different case in one
        // folder name. Equal bytes mean that neither affects the output and that nothing random
        // goes into it.
        Assert.Equal(forward.ToBytes(Key), backward.ToBytes(Key));
        Assert.NotEqual(forward.ToBytes(Key), forward.ToBytes(OtherKey));
        // Different contents get a different nonce (the 12 bytes after the header).
        Assert.NotEqual(forward.ToBytes(Key)[16..28], changed.ToBytes(Key)[16..28]);
        // Latin-1 turns each byte into one character, so the whole file can be searched for the
        // name. Case is ignored because names come back in lower case.
        Assert.DoesNotContain("Assets/res/a.txt", Encoding.Latin1.GetString(forward.ToBytes(Key)), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Names are compared without case, and Add refuses the second one at once. Both contents are
    /// empty, so the name alone is the cause.
    /// </summary>
    [Fact]
    public void A_name_added_twice_is_refused()
    {
        var writer = new BundleWriter().Add("Assets/res/a.txt", AssetKind.Text, []);
        Assert.Throws<ArgumentException>(() => writer.Add("assets/res/A.TXT", AssetKind.Text, []));
    }

    /// <summary>
    /// "look" is a label inside the prefab: "ref" points to the component with that "id". The
    /// nested class is written with dots throughout, and the second frame, spark.png, is not in the
    /// prefab's own bundle.
    /// </summary>
    const string Prefab = """
        { "name": "Ship", "components": [
            { "type": "Engine.SpriteRenderer", "id": "look", "fields": { "sprite": { "asset": "Assets/res/ui/box.png" } } },
            { "type": "Tests.Engine.AssetBundleTests.SpriteWatcher", "fields": {
                "sprite": { "asset": "res/ui/box.png" }, "frames": [ { "asset": "Assets/res/ui/box.png" }, { "asset": "Assets/res/fx/spark.png" } ],
                "target": { "ref": "look" } } } ],
          "children": [ { "name": "Flame", "position": [0, -4] } ] }
        """;

    [Fact]
    public void A_prefab_instantiates_with_the_sprites_it_references_from_its_own_and_other_open_bundles()
    {
        // Makes the components of this assembly known, so that the type name in the prefab can be
        // resolved to SpriteWatcher.
        ComponentTypes.Register(typeof(AssetBundleTests).Assembly);
        // Has to be open before the prefab is instantiated, because spark.png exists in this
        // bundle alone. The result is not kept; Dispose finds the bundle through the list of open
        // ones.
        AssetBundle.LoadFromFile(Write("fx.assetbundle", new BundleWriter().Add("Assets/res/fx/spark.png", AssetKind.Image, s_Png)));
        var bundle = AssetBundle.LoadFromFile(Write("ui.assetbundle", new BundleWriter()
            .Add("Assets/res/ui/box.png", AssetKind.Image, s_Png)
            .Add("Assets/res/ui/ship.prefab", AssetKind.SceneTemplate, Utf8(Prefab))))!;
        var template = bundle.LoadAsset<SceneTemplate>("Assets/res/ui/ship.prefab")!;
        var holder = new SceneObject("Holder");

        var ship = template.Instantiate(holder.Transform);
        // Without a parent the new object becomes a root of the active scene, which the last
        // assertion checks.
        var second = template.Instantiate();

        // Loaded after instantiation, so identity shows that the prefab used the bundle's shared
        // sprite and not a copy.
        var sprite = bundle.LoadAsset<Sprite>("Assets/res/ui/box.png");
        Assert.Same(sprite, ship.GetComponent<SpriteRenderer>()!.Sprite);
        var watcher = ship.GetComponent<SpriteWatcher>()!;
        Assert.Equal("box/2/box", watcher.seenAtCreation);
        Assert.Equal("spark", watcher.frames[1].Name);
        Assert.Same(holder.Transform, ship.Transform.Parent);
        Assert.Equal(-4, ship.Transform.Find("Flame")!.LocalPosition.Y);
        Assert.NotSame(ship, second);
        Assert.Contains(second, m_Shell.World.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_prefab_with_a_missing_asset_fails_and_leaves_nothing_behind()
    {
        // The template has two roots and the fault is in the second, so "A" must not remain once
        // "B" has failed.
        var bundle = AssetBundle.LoadFromFile(Write("ui.assetbundle", new BundleWriter().Add("Assets/res/ui/ship.prefab", AssetKind.SceneTemplate, Utf8("""
            [ { "name": "A" }, { "name": "B", "components": [ { "type": "Engine.SpriteRenderer", "fields": { "sprite": { "asset": "Assets/res/ui/gone.png" } } } ] } ]
            """))))!;
        var before = m_Shell.World.ActiveObjects().Count();

        // Load and Instantiate stand in the same lambda, so the test does not fix which of them
        // reports the missing asset.
        var e = Assert.Throws<SceneFormatException>(() => bundle.LoadAsset<SceneTemplate>("Assets/res/ui/ship.prefab")!.Instantiate());

        Assert.Contains("Assets/res/ui/gone.png", e.Message);
        Assert.Equal(before, m_Shell.World.ActiveObjects().Count());
    }
}
