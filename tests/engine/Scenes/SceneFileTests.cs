/*
 * Checks how scene JSON becomes live objects, how broken scenes are refused, and how a folder of
 * scene files becomes a library. SceneDefinition.Parse turns text into a definition, the shell's
 * scene library holds it by name, and LoadSceneNow builds the objects from it. Some faults can
 * surface while parsing and others while loading, so the failure test runs both steps together.
 * Authored is the behaviour that the main scene fills in, and it notes what was already set when
 * its creation hook ran.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class SceneFileTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    public enum Mood { Calm, Angry }

    public struct Spot { public string label; public Vector2 at; }

    /// <summary>A behaviour with one field of every authored kind; it copies what it sees when created.</summary>
    public class Authored : Behaviour
    {
        /// <summary>
        /// The field names are the keys used under "fields" in the scene text below, so renaming
        /// one here means changing the JSON too.
        /// </summary>
        public string title = "";
        public int count;
        public float speed;
        public bool loud;
        public Mood mood;
        public Color tint;
        public int[] numbers = [];
        public List<string> words = new();
        public Spot spot;
        public SceneObject? target;
        public Authored? peer;
        public SpriteRenderer? picture;
        public string seenAtCreation = "";

        /// <summary>
        /// Reading the peer's title as well as its own fields shows that references are resolved,
        /// and the other object's fields filled, before OnCreate runs.
        /// </summary>
        protected internal override void OnCreate() => seenAtCreation = $"{title}/{count}/{peer?.title}";
    }

    /// <summary>
    /// A refers to "b" and "cb", which appear later in the text, so references must be resolved
    /// after the objects exist. "picture" names the object "b" although the field is a
    /// SpriteRenderer, so the loader must pick that component from the object. "peer" names a
    /// component directly by its id.
    /// </summary>
    const string Scene = """
        {
          "objects": [
            { "id": "a", "name": "A", "position": [1, 2, 3], "components": [
              { "type": "Tests.Engine.SceneFileTests.Authored", "id": "ca", "fields": {
                  "title": "first", "count": 3, "speed": 1.5, "loud": true, "mood": "Angry",
                  "tint": "#ff000080", "numbers": [1, 2, 3], "words": ["x", "y"],
                  "spot": { "label": "home", "at": [4, 5] },
                  "target": { "ref": "b" }, "peer": { "ref": "cb" }, "picture": { "ref": "b" } } } ],
              "children": [ { "id": "b", "name": "B", "active": false, "components": [
                { "type": "Engine.SpriteRenderer", "fields": { "sprite": { "asset": "res/dot.png" } } },
                { "type": "Tests.Engine.SceneFileTests.Authored", "id": "cb", "fields": { "title": "second" } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void Authored_fields_and_references_are_set_before_the_creation_hooks_run()
    {
        // The scene asks for res/dot.png, so a fixture image is copied under that name into the
        // shell's data folder before loading.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures/sprite-game/res/box.png"), Directory.CreateDirectory(Path.Combine(m_Shell.DataPath, "res")).FullName + "/dot.png");
        // Registering this assembly lets the loader find Authored by the type name written in the
        // scene.
        ComponentTypes.Register(typeof(SceneFileTests).Assembly);
        m_Shell.Scenes.Add(SceneDefinition.Parse(Scene, "s"));
        m_Shell.World.LoadSceneNow("s");

        var a = m_Shell.World.FindObject("A")!;
        var ca = a.GetComponent<Authored>()!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal("first/3/second", ca.seenAtCreation);
        Assert.Equal((1.5f, true, Mood.Angry), (ca.speed, ca.loud, ca.mood));
        // The last two digits of #ff000080 are the alpha: hex 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), ca.tint);
        Assert.Equal([1, 2, 3], ca.numbers);
        Assert.Equal(["x", "y"], ca.words);
        Assert.Equal(("home", new Vector2(4, 5)), (ca.spot.label, ca.spot.at));
        var b = ca.target!;
        Assert.Equal("B", b.Name);
        Assert.False(b.ActiveSelf);
        Assert.Same(b.GetComponent<Authored>(), ca.peer);
        Assert.Same(b.GetComponent<SpriteRenderer>(), ca.picture);
        // The width of 8 comes from the copied image, which shows that the asset reference led to
        // a loaded texture.
        Assert.Equal(8, ca.picture!.Sprite!.Texture.Width);
        Assert.Equal("", ca.peer!.seenAtCreation); // its object is inactive: not created yet
    }

    // Children nested far deeper than any scene needs: refused by the JSON depth limit, not by a stack overflow.
    public static TheoryData<string, string> DeepScene() => new()
    {
        { """{ "objects": [ """ + string.Concat(Enumerable.Repeat("""{ "children": [ """, 30_000)) + string.Concat(Enumerable.Repeat("] }", 30_000)) + " ] }",
          "maximum configured depth of 64" },
    };

    /// <summary>
    /// Each row pairs a broken scene with a fragment its message must contain. The rows cover wrong
    /// types, unknown names and ids, bad syntax and numbers out of range: 1e39 is valid JSON but
    /// above the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "type": "NoSuchComponent" } ] } ] }""", "unknown component type \"NoSuchComponent\"")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.SpriteRenderer", "fields": { "nope": 1 } } ] } ] }""", "no field \"nope\"")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Camera", "fields": { "background": { "ref": "ghost" } } } ] } ] }""", "unknown id \"ghost\"")]
    [InlineData("""{ "objects": [ { "nmae": "typo" } ] }""", "unknown object key \"nmae\"")]
    [InlineData("""{ "objects": [ { "name": "x" }, ] ]""", "scene 'bad'")]
    [InlineData("""{ "things": [] }""", "array \"objects\"")]
    [InlineData("""{ "objects": [ { "name": 5 } ] }""", "\"name\" is a string, not number")]
    [MemberData(nameof(DeepScene))]
    [InlineData("""{ "objects": [ { "active": "yes" } ] }""", "\"active\" is a boolean, not string")]
    [InlineData("""{ "objects": [ { "children": {} } ] }""", "\"children\" is an array, not object")]
    [InlineData("""{ "objects": [ { "position": [1, "2"] } ] }""", "expected an array of 3 numbers, got a string")]
    [InlineData("""{ "objects": [ { "scale": [1e39, 1] } ] }""", "1e39 is beyond the range of a float")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Launcher", "id": true } ] } ] }""", "\"id\" is a string, not true")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Launcher", "fields": [] } ] } ] }""", "\"fields\" is an object, not array")]
    public void A_broken_scene_file_is_refused_with_a_message_that_names_the_fault(string json, string expected)
    {
        // Counted before the attempt, so that objects left behind by a half-built scene would show
        // up as a higher number.
        var before = m_Shell.World.ActiveObjects().Count();
        // Parsing and loading share one lambda because an unknown component or id need not be
        // noticed until the scene is built, and either step must fail with the same exception
        // type.
        var e = Assert.Throws<SceneFormatException>(() =>
        {
            m_Shell.Scenes.Add(SceneDefinition.Parse(json, "bad"));
            m_Shell.World.LoadSceneNow("bad");
        });
        Assert.Contains(expected, e.Message);
        Assert.Empty(m_Shell.World.ActiveObjects().Where(o => o.Scene.Name == "bad"));
        // Fewer objects than before are accepted, more are not.
        Assert.True(m_Shell.World.ActiveObjects().Count() <= before);
    }

    [Fact]
    public void Scene_files_of_a_folder_are_loaded_by_name()
    {
        // The scene's name is the file name without the whole ".scene.json" ending, so this file
        // becomes "menu".
        m_Shell.WriteData("scenes/menu.scene.json", """{ "objects": [ { "name": "Title" } ] }""");
        // A separate library is used and nothing is loaded into the world; the test reads the
        // parsed definition directly.
        var library = new SceneLibrary();
        library.AddFolder(Path.Combine(m_Shell.DataPath, "scenes"));
        Assert.Equal(["menu"], library.Names);
        Assert.Equal("Title", library.Get("menu").Objects[0].Name);
    }
}
