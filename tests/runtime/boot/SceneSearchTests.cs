/*
 * Fills several scene sources with scenes of the same name but different object names, so that the
 * root object shown after a load tells which source won. Game sets up the sources, either as loose
 * files or as bundles with a mapping, and must run before Run. Run asks the Director for a scene,
 * advances one frame and returns the names of the root objects.
 */
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

/// <summary>Where Director.RunScene finds a scene: the game's scene assets (downloaded, then packaged), then the
/// program's own scenes (the data folder's scenes/ and scenes defined in code).</summary>
public class SceneSearchTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// With two dollar signs only doubled braces are placeholders, so the single braces stay as
    /// JSON.
    /// </summary>
    static string Scene(string objectName) => $$"""{ "objects": [ { "name": "{{objectName}}" } ] }""";

    /// <summary>
    /// The bundle is written with the key current at the time of the call, so BundleKey.Current
    /// must already be set.
    /// </summary>
    static byte[] Bundle(params (string path, string json)[] scenes)
    {
        var writer = new BundleWriter();
        foreach (var (path, json) in scenes) writer.Add(path, AssetKind.Scene, Encoding.UTF8.GetBytes(json));
        return writer.ToBytes(BundleKey.Current!);
    }

    /// <summary>"a" is downloaded and packaged and in scenes/, "b" packaged and in scenes/, "c" only in scenes/,
    /// "d" only defined in code; in editor mode "a" and "b" are loose files of res/scenes.</summary>
    void Game(bool bundled)
    {
        m_Shell.WriteData("scenes/a.scene.json", Scene("own a"));
        m_Shell.WriteData("scenes/b.scene.json", Scene("own b"));
        m_Shell.WriteData("scenes/c.scene.json", Scene("own c"));
        m_Shell.Scenes.AddFolder(Path.Combine(m_Shell.DataPath, "scenes"));
        m_Shell.Scenes.Add(new SceneDefinition("d", [new ObjectDefinition { Name = "own d" }]));
        // This source is added last, yet its scenes win over those from the folder and from code,
        // so the order of these calls does not decide the search order.
        m_Shell.Scenes.AddSource(new ResourceScenes(m_Shell.DataPath));
        if (!bundled)
        {
            m_Shell.WriteData("res/scenes/a.scene.json", Scene("loose a"));
            m_Shell.WriteData("res/scenes/levels/b.scene.json", Scene("loose b"));
            return;
        }
        // A mapping line is the asset path, a bar and the bundle's file name. Scene b sits in a
        // subfolder, so it is asked for as "levels/b", not "b".
        const string a = "Assets/res/scenes/a.scene.json", b = "Assets/res/scenes/levels/b.scene.json";
        BundleFixture.Write(m_Shell, new()
        {
            ["mapping.assetbundle"] = new() { ["Assets/res/mapping.bytes"] = $"{a}|scenes.assetbundle\n{b}|levels.assetbundle\n" },
        });
        File.WriteAllBytes(Path.Combine(m_Shell.PackagedPath, "scenes.assetbundle"), Bundle((a, Scene("packaged a"))));
        // Both folders hold a bundle of the same file name; "downloaded a" in the results shows
        // that the writable folder is looked in before the packaged one.
        File.WriteAllBytes(Path.Combine(m_Shell.WritablePath, "scenes.assetbundle"), Bundle((a, Scene("downloaded a"))));
        File.WriteAllBytes(Path.Combine(m_Shell.PackagedPath, "levels.assetbundle"), Bundle((b, Scene("packaged b"))));
        // The mode, manifest and mapping are set once the bundle files exist, since InitMapping
        // reads one of them. Without the mapping there is no way from a scene's path to its
        // bundle.
        AssetManager.loadMode = AssetManager.AssetLoadMode.AssetBundle;
        AssetBundleManager.Instance.InitManifest();
        AssetManager.Instance.InitMapping("mapping.assetbundle");
    }

    string Run(string name)
    {
        Director.Instance!.RunScene(name);
        m_Shell.Frames(1);
        var scene = m_Shell.World.ActiveScene;
        // The scene keeps the name it was asked for, subfolder included, as in "levels/b".
        Assert.Equal(name, scene.Name);
        return string.Join(",", scene.RootObjects.Select(o => o.Name));
    }

    [Theory]
    [InlineData(true, "a", "downloaded a")]
    [InlineData(true, "levels/b", "packaged b")]
    [InlineData(true, "c", "own c")]
    [InlineData(true, "d", "own d")]
    [InlineData(false, "a", "loose a")]
    [InlineData(false, "levels/b", "loose b")]
    [InlineData(false, "c", "own c")]
    public void RunScene_takes_the_games_scene_assets_first_then_the_programs_own_scenes(bool bundled, string name, string shown)
    {
        Game(bundled);
        Assert.Equal(shown, Run(name));
        Assert.Equal(shown, Run(name)); // read again on every load
    }

    /// <summary>
    /// Seen from res/scenes, "../../scenes/c" leads to the existing file scenes/c.scene.json, so
    /// its refusal shows that a name cannot climb out of the scene folder. The empty name is
    /// refused like an unknown one.
    /// </summary>
    [Theory]
    [InlineData(true, "nowhere")]
    [InlineData(false, "nowhere")]
    [InlineData(false, "../../scenes/c")]
    [InlineData(true, "")]
    public void An_unknown_scene_fails_at_once_with_its_name_and_the_scene_stays(bool bundled, string name)
    {
        Game(bundled);
        Run("c");
        // The exception comes from the call itself, not from a later frame, so nothing is pending
        // and scene c is still active after the next frame.
        var e = Assert.Throws<ArgumentException>(() => Director.Instance!.RunScene(name));
        Assert.StartsWith($"no scene named '{name}'", e.Message);
        m_Shell.Frames(1);
        Assert.Equal("c", m_Shell.World.ActiveScene.Name);
    }
}
