/*
 * Covers skeletons from their JSON to their pose on screen. Read parses JSON into SkeletonData,
 * and the tests then either inspect that data or hand it to a SkeletonAnimation component, which
 * turns it into posed bones and slots on Rebuild or on its first frame. Time moves through Advance
 * or through frames of the shell fixture. The Chain skeleton is shared by the tests that check
 * positions, so changing its numbers changes their expected values too. One test reads the sample
 * game's own files instead of the fixture's data folder.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class SkeletonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// shell, data folder and logs, released in Dispose.
    /// </summary>
    readonly ShellFixture m_Shell = new();

    public SkeletonTests()
    {
        // Four RGBA pixels of 4 bytes give the 16 bytes of a 2 x 2 image; the tests recognise this
        // attachment later by its width of 2.
        var red = Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 4).SelectMany(p => p).ToArray();
        Directory.CreateDirectory(Path.Combine(m_Shell.DataPath, "res"));
        File.WriteAllBytes(Path.Combine(m_Shell.DataPath, "res/dot.png"), TestPng.Encode(2, 2, red));
    }

    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// The name "test" is what the error messages quote, and attachment paths such as res/dot.png
    /// are looked up under the fixture's data folder, where the constructor wrote the image.
    /// </summary>
    SkeletonData Read(string json) => SkeletonData.FromJson(json, "test", new FileAssetSource(m_Shell.DataPath));

    /// <summary>
    /// Spliced into the rows below through raw strings opened with two dollar signs, where double
    /// braces interpolate and single braces stay plain JSON.
    /// </summary>
    const string OneBone = """{ "name": "a" }""";

    /// <summary>
    /// Each row pairs a JSON text with a part of the message it must cause. Elements are named by
    /// their name where they have one and otherwise by position counted from 1, so the nameless
    /// second bone is "bone 2"; keys are also counted from 1. The circle row adds a sound root "r",
    /// so the fault lies in the circle and not in a missing root.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{ "bones": [ """, "skeleton 'test': " },
        { """{ "bones": [ { "name": "a" } ], "bone": [] }""", "the skeleton: unknown key \"bone\"" },
        { """{ }""", "a skeleton has \"bones\"" },
        { """{ "bones": [] }""", "a skeleton has at least one bone" },
        { """{ "bones": [ { "name": "a" }, { "parent": "a" } ] }""", "bone 2: has no \"name\"" },
        { """{ "bones": [ "a" ] }""", "bone 1: is a JSON object, not string" },
        { """{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "bone \"a\": is named twice" },
        { """{ "bones": [ { "name": "a", "rotation": "10" } ] }""", "bone \"a\": \"rotation\" is a number, not \"10\"" },
        { """{ "bones": [ { "name": "a", "lenght": 10 } ] }""", "bone \"a\": unknown key \"lenght\"" },
        { """{ "bones": [ { "name": "b", "parent": "torso" } ] }""", "bone \"b\": parent \"torso\" is not a bone of the skeleton" },
        { """{ "bones": [ { "name": "a", "parent": "a" } ] }""", "bone \"a\": is its own parent" },
        { """{ "bones": [ { "name": "r" }, { "name": "a", "parent": "b" }, { "name": "b", "parent": "c" }, { "name": "c", "parent": "a" } ] }""",
            "bone \"a\": its parents go round in a circle: a -> b -> c -> a" },
        { $$"""{ "bones": [ {{OneBone}} ], "slots": [ { "name": "s" } ] }""", "slot \"s\": has no \"bone\"" },
        { $$"""{ "bones": [ {{OneBone}} ], "slots": [ { "name": "s", "bone": "x" } ] }""", "slot \"s\": bone \"x\" is not a bone of the skeleton" },
        { $$"""{ "bones": [ {{OneBone}} ], "slots": [ { "name": "s", "bone": "a" }, { "name": "s", "bone": "a" } ] }""", "slot \"s\": is named twice" },
        { $$"""{ "bones": [ {{OneBone}} ], "slots": [ { "name": "s", "bone": "a", "attachment": "res/dot.png" } ] }""", "slot \"s\": \"attachment\" is {\"asset\": path} or null" },
        { $$"""{ "bones": [ {{OneBone}} ], "slots": [ { "name": "s", "bone": "a", "attachment": { "asset": "res/gone.png" } } ] }""", "slot \"s\": attachment \"res/gone.png\" (Sprite) not found" },
        { $$"""{ "bones": [ {{OneBone}} ], "slots": [ { "name": "s", "bone": "a", "order": 1.5 } ] }""", "slot \"s\": \"order\" is a whole number, not 1.5" },
        { $$"""{ "bones": [ {{OneBone}} ], "slots": [ { "name": "s", "bone": "a", "order": true } ] }""", "slot \"s\": \"order\" is a whole number, not true" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w" }, { "name": "w" } ] }""", "animation \"w\": is named twice" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "bones": { "x": {} } } ] }""", "animation \"w\", bone \"x\": is not a bone of the skeleton" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } ] }""",
            "animation \"w\", bone \"a\", rotate key 2: at 0.5s comes before the key before it, at 1s" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "bones": { "a": { "translate": [ { "x": 1 } ] } } } ] }""",
            "animation \"w\", bone \"a\", translate key 1: has no \"time\"" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "bones": { "a": { "scale": [ { "time": -1 } ] } } } ] }""",
            "animation \"w\", bone \"a\", scale key 1: time -1s is negative" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "bones": { "a": { "translate": [ { "time": 0, "angle": 5 } ] } } } ] }""",
            "translate key 1: unknown key \"angle\"" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "bones": { "a": { "rotate": [ { "time": 0, "curve": "bezier" } ] } } } ] }""",
            "rotate key 1: curve \"bezier\" is not \"linear\" or \"stepped\"" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "duration": 1, "bones": { "a": { "rotate": [ { "time": 2 } ] } } } ] }""",
            "animation \"w\": a key at 2s comes after the duration of 1s" },
        { $$"""{ "bones": [ {{OneBone}} ], "animations": [ { "name": "w", "bones": { "a": { "rotate": [] }, "a": { "scale": [] } } } ] }""",
            "animation \"w\", bone \"a\": is keyed twice" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_skeleton_is_refused_naming_the_element_and_the_fault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read(json));
        // The prefix is checked for every row here, which is why most rows leave it out of their
        // expected text.
        Assert.StartsWith("skeleton 'test': ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Bones_are_kept_parents_first_and_slots_in_draw_order()
    {
        // Bones are listed child first and slots out of order, so the result can only be right if
        // both are sorted. The orders are 5, -1 and none, and the slot without one has to land
        // between the other two.
        var data = Read("""
            {
              "bones": [ { "name": "hand", "parent": "arm" }, { "name": "arm", "parent": "root" }, { "name": "root" } ],
              "slots": [
                { "name": "front", "bone": "hand", "attachment": { "asset": "res/dot.png" }, "order": 5 },
                { "name": "back", "bone": "root", "order": -1 },
                { "name": "middle", "bone": "arm" }
              ]
            }
            """);

        Assert.Equal(["root", "arm", "hand"], data.Bones.Select(b => b.Name));
        // In the sorted list root has no parent (-1), arm points to 0 and hand to 1. Each parent
        // stands before its child, so one pass from the front can pose them.
        Assert.Equal([-1, 0, 1], data.Bones.Select(b => b.ParentIndex));
        Assert.Equal(["back", "middle", "front"], data.Slots.Select(s => s.Name));
        // Indices refer to the sorted bones: "back" hangs on root, which is last in the file but 0
        // here.
        Assert.Equal([0, 1, 2], data.Slots.Select(s => s.BoneIndex));
        Assert.Equal(2, data.Slots[2].Attachment!.Texture.Width);
        Assert.Null(data.Slots[0].Attachment);
    }

    // Two bones: "upper" 10 px right of the object, "lower" 100 px along it. Upper turns from 0 to 270 degrees in the
    // first second (as keyed, not the short way back); lower holds, then slides 50 px per second along upper.
    const string Chain = """
        {
          "bones": [ { "name": "upper", "x": 10 }, { "name": "lower", "parent": "upper", "x": 100 } ],
          "animations": [ { "name": "swing", "duration": 2, "bones": {
            "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 270 } ] },
            "lower": { "translate": [ { "time": 0, "x": 0, "curve": "stepped" }, { "time": 1, "x": 50 }, { "time": 2, "x": 100 } ] } } } ]
        }
        """;

    /// <summary>
    /// Lower sits at (10, 0) plus its distance along upper, turned by upper's angle. At 0.5 s that
    /// is 100 px at 135 degrees: x = 10 - 70.7107, y = 70.7107. At 1.5 s the slide is halfway from
    /// 50 to 100, so 100 + 75 = 175 px at 270 degrees gives (10, -175). At the end it is 100 + 100
    /// = 200 px.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Poses => new()
    {
        // loop, seconds played, upper's angle, where lower is
        { true, 0f, 0f, 110f, 0f },
        { true, 0.5f, 135f, 10 - 70.7107f, 70.7107f },  // lower's key is stepped: it still sits at 100
        { true, 1.5f, 270f, 10f, -175f },
        { true, 2.5f, 135f, 10 - 70.7107f, 70.7107f },  // loops: half a second into the next pass
        { false, 3f, 270f, 10f, -200f },               // holds the last pose
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Bones_are_posed_parent_first_from_linear_and_stepped_keys(bool loop, float seconds, float angle, float x, float y)
    {
        var skeleton = new SceneObject("arm").AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = Read(Chain);
        skeleton.AnimationName = "swing";
        skeleton.Loop = loop;
        skeleton.Rebuild();

        // Plays in steps of a quarter second, the last one cut to what remains, so 2.5 s takes ten
        // calls and crosses the loop point between them. For 0 s nothing is advanced and the pose
        // comes from Rebuild alone.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) skeleton.Advance(Math.Min(0.25f, seconds - t));

        var upper = skeleton.FindBone("upper")!.Value;
        var lower = skeleton.FindBone("lower")!.Value;
        Assert.Equal(angle, upper.Rotation, 0.01f);
        // Upper has rotate keys only, so its position must stay at the authored x of 10 while it
        // turns.
        Assert.Equal(new Vector2(10, 0), upper.Position);
        Assert.Equal(x, lower.Position.X, 0.01f);
        Assert.Equal(y, lower.Position.Y, 0.01f);
    }

    [Fact]
    public void A_slot_is_drawn_where_its_bone_is_through_the_objects_transform()
    {
        var o = new SceneObject("arm");
        o.Transform.LocalPosition = new Vector3(5, 7, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var skeleton = o.AddComponent<SkeletonAnimation>();
        // Chain has no slots, so a slot on "lower" is inserted in front of its "animations" key.
        skeleton.SkeletonData = Read(Chain.Replace("\"animations\"", """ "slots": [ { "name": "s", "bone": "lower", "attachment": { "asset": "res/dot.png" } } ], "animations" """));
        skeleton.Rebuild();

        var slot = Assert.Single(skeleton.Slots);
        // No time has passed, so lower is at 10 + 100 = 110 in the skeleton's space. The object's
        // scale doubles that to 220 and its position adds 5, giving 225; y is 0 * 2 + 7.
        Assert.Equal(new Vector3(5 + 2 * 110, 7, 0), skeleton.ToWorld(slot.Skeleton).Translation);
    }

    [Fact]
    public void New_skeleton_data_shows_only_after_a_rebuild_and_the_first_build_takes_what_is_there_before_the_first_frame()
    {
        // Only the first skeleton has the "idle" animation, and only the second has a slot and an
        // offset bone, so the assertions can tell which of them was built.
        var a = Read("""{ "bones": [ { "name": "a" } ], "animations": [ { "name": "idle" } ] }""");
        var b = Read("""{ "bones": [ { "name": "b", "x": 3 } ], "slots": [ { "name": "s", "bone": "b" } ] }""");
        var skeleton = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        skeleton.AnimationName = "idle";
        skeleton.SkeletonData = a;
        skeleton.SkeletonData = b; // assigned after creation, before the first frame (as a language component does)

        // No Rebuild is called before this; the first frame does the build and takes the data
        // assigned last.
        m_Shell.Frames();
        Assert.Same(b, skeleton.BuiltData);
        Assert.Equal(["b"], skeleton.Bones.Select(x => x.Name));

        skeleton.SkeletonData = a;
        // Several frames pass with the new data assigned, yet bones and slots must still come from
        // the old build.
        m_Shell.Frames(3);
        Assert.Same(b, skeleton.BuiltData);
        Assert.Equal(new Vector2(3, 0), skeleton.Bones[0].Position);
        Assert.Single(skeleton.Slots);
        // The component asks for "idle", which the built skeleton lacks; that is a warning, and
        // the bones are still posed.
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Warning), l => l.Contains("has no animation 'idle'"));

        skeleton.Rebuild();
        Assert.Same(a, skeleton.BuiltData);
        Assert.Equal(["a"], skeleton.Bones.Select(x => x.Name));
        Assert.Empty(skeleton.Slots);
    }

    [Fact]
    public void A_scene_authors_the_skeleton_data_as_an_asset_and_the_animation_by_name()
    {
        // The file must exist under the data folder before the scene loads, because the scene
        // refers to it by asset path.
        File.WriteAllText(Path.Combine(m_Shell.DataPath, "res/arm.skeleton.json"),
            Chain.Replace("\"animations\"", """ "slots": [ { "name": "s", "bone": "lower", "attachment": { "asset": "res/dot.png" } } ], "animations" """));
        m_Shell.Scenes.Add(SceneDefinition.Parse("""
            { "objects": [ { "name": "Arm", "components": [ { "type": "SkeletonAnimation", "fields": {
                "SkeletonData": { "asset": "res/arm.skeleton.json" }, "AnimationName": "swing", "Loop": false, "TimeScale": 2, "Color": "#00ff00" } } ] } ] }
            """, "s"));
        m_Shell.World.LoadSceneNow("s");

        m_Shell.Frames(1, 0.25f);

        var skeleton = m_Shell.World.FindFirst<SkeletonAnimation>()!;
        // The skeleton's name comes from the file name without .skeleton.json.
        Assert.Equal("arm", skeleton.BuiltData!.Name);
        // One frame of 0.25 s at a TimeScale of 2 plays 0.5 s, which is halfway through upper's
        // turn: 270 / 2 = 135 degrees.
        Assert.Equal(0.5f, skeleton.Time);
        Assert.Equal(135f, skeleton.FindBone("upper")!.Value.Rotation, 0.01f);
        Assert.Equal(new Color(0, 1, 0), skeleton.Color);
        Assert.Equal(2, skeleton.Slots[0].Attachment!.Texture.Width);
    }

    [Fact]
    public void The_sample_hero_and_its_chinese_variant_load_with_the_same_bones_and_another_body()
    {
        // Reads the game folder of the repository, so renaming the hero files, their animations or
        // reordering their slots breaks this test.
        var game = new FileAssetSource(Path.Combine(ShellProgram.RepoRoot, "game"));
        var hero = (SkeletonData)game.Load("res/characters/hero.skeleton.json", typeof(SkeletonData))!;
        var zh = (SkeletonData)game.Load("res/characters/hero_zh.skeleton.json", typeof(SkeletonData))!;

        Assert.Equal(hero.Bones, zh.Bones);
        Assert.Equal(["idle", "jump"], hero.Animations.Select(a => a.Name));
        // Slot 0 is the body and must differ in its pixels. Slot 1 must be the very same object in
        // both skeletons, which relies on loading both through one asset source.
        Assert.NotEqual(hero.Slots[0].Attachment!.Texture.Pixels, zh.Slots[0].Attachment!.Texture.Pixels);
        Assert.Same(hero.Slots[1].Attachment, zh.Slots[1].Attachment);
    }
}
