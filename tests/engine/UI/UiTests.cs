/*
 * Checks the UI from layout to input: how rectangles follow anchors and canvas scale, how a
 * RectangleTransform replaces a plain transform, what ray-casts hit, which objects get pointer
 * events, and how a grid places its cells. Canvas, Box and Image build the objects, HitsAt asks
 * the ray-caster directly, and Pointer sets the input and runs a frame so that a PointerDispatcher
 * can send events. Recorder writes those events to a static journal, which the constructor clears
 * along with the input. The expected numbers rest on a screen of 400 by 300 with y going up.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class UiTests : IDisposable
{
    const int ScreenWidth = 400, ScreenHeight = 300;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own shell and
    /// world.
    /// </summary>
    readonly ShellFixture m_Shell = new();

    /// <summary>
    /// Screen, input and journal are static and outlive a test, so they are set to a known state
    /// here, after the field above has made the shell.
    /// </summary>
    public UiTests()
    {
        Screen.SetSize(ScreenWidth, ScreenHeight);
        Input.SetFrameState(false, Vector2.Zero);
        Recorder.Journal.Clear();
    }

    /// <summary>
    /// xUnit calls this after each test, failed ones too, so the static screen size and pointer
    /// state don't leak into other tests.
    /// </summary>
    public void Dispose()
    {
        Input.SetFrameState(false, Vector2.Zero);
        Screen.SetSize(0, 0);
        m_Shell.Dispose();
    }

    /// <summary>Notes every pointer event it gets in a shared journal.</summary>
    public class Recorder : Behaviour, IPointerEnterListener, IPointerExitListener, IPointerDownListener, IPointerUpListener, IPointerClickListener
    {
        /// <summary>
        /// Shared by all recorders, so the order of events across different objects can be read
        /// from one list. An entry is the name and the event, and clicks add their count, as in
        /// "b.click2".
        /// </summary>
        public static readonly List<string> Journal = new();
        public void OnPointerEnter(PointerEvent e) => Journal.Add($"{Name}.enter");
        public void OnPointerExit(PointerEvent e) => Journal.Add($"{Name}.exit");
        public void OnPointerDown(PointerEvent e) => Journal.Add($"{Name}.down");
        public void OnPointerUp(PointerEvent e) => Journal.Add($"{Name}.up");
        public void OnPointerClick(PointerEvent e) => Journal.Add($"{Name}.click{e.ClickCount}");
    }

    /// <summary>
    /// Throws on a click, to see whether the object's other listeners are still reached.
    /// </summary>
    public class Thrower : Component, IPointerClickListener
    {
        public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException("listener broke");
    }

    static SceneObject Canvas(string name = "canvas")
    {
        var o = new SceneObject(name);
        o.AddComponent<UiCanvas>();
        return o;
    }

    /// <summary>A rectangle placed by its bottom left corner in its parent's rectangle.</summary>
    static RectangleTransform Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        var rt = o.AddComponent<RectangleTransform>();
        // With anchors and pivot all at the parent's bottom left corner, AnchoredPosition is the
        // offset of the box's own corner and SizeDelta its plain size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new(x, y);
        rt.SizeDelta = new(w, h);
        return rt;
    }

    /// <summary>
    /// The image is what ray-casts hit, and the recorder is what hears events. They are separate so
    /// that a test can have a target without a listener.
    /// </summary>
    static UiImage Image(string name, SceneObject parent, float x, float y, float w, float h, bool listens = false)
    {
        var o = Box(name, parent, x, y, w, h).SceneObject;
        if (listens) o.AddComponent<Recorder>();
        return o.AddComponent<UiImage>();
    }

    /// <summary>
    /// Goes straight to the ray-caster, with no dispatcher or frame needed. The names keep the
    /// order of the hits, top-most first.
    /// </summary>
    List<string> HitsAt(float x, float y)
    {
        var hits = new List<PointerHit>();
        UiRaycaster.Raycast(m_Shell.World, new(x, y), hits);
        return hits.Select(h => h.SceneObject.Name).ToList();
    }

    /// <summary>One frame with the pointer at (x, y) of UI screen space (y up).</summary>
    void Pointer(float x, float y, bool press = false, bool release = false)
    {
        // The input counts y from the top, so y is turned over: 250 in UI space becomes 50. It has
        // to be set before the frame that reads it.
        Input.SetFrameState(false, new(x, ScreenHeight - y), press, press, release);
        m_Shell.Frames(1);
    }

    // ---- rectangles ----

    [Theory]
    // anchor min, anchor max, pivot, size delta, anchored position -> world rectangle; the parent covers (100, 100, 200, 100)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 20, 10, 0, 0, 190, 145, 20, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, 20, 10, 5, 6, 105, 106, 20, 10)]
    [InlineData(1, 1, 1, 1, 1, 1, 20, 10, -5, -6, 275, 184, 20, 10)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -20, -10, 0, 0, 110, 105, 180, 90)]
    [InlineData(0, 0.5f, 1, 0.5f, 0, 1, 0, 10, 0, 0, 100, 140, 200, 10)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.75f, 40, 20, 10, 0, 200, 135, 40, 20)]
    [InlineData(0.2f, 0, 0.7f, 1, 0, 0, 0, 0, 0, 0, 140, 100, 100, 100)]
    public void A_rectangle_follows_its_anchors_pivot_and_size_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float sizeX, float sizeY,
        float posX, float posY, float x, float y, float w, float h)
    {
        var canvas = Canvas();
        var panel = new SceneObject("panel").AddComponent<RectangleTransform>();
        panel.SetParent(canvas.Transform);
        // The panel keeps its default centred anchors, so 200 by 100 in the 400 by 300 canvas
        // starts at (100, 100).
        panel.SizeDelta = new(200, 100);

        var child = new SceneObject("child").AddComponent<RectangleTransform>();
        child.SetParent(panel);
        child.AnchorMin = new(minX, minY);
        child.AnchorMax = new(maxX, maxY);
        child.Pivot = new(pivotX, pivotY);
        child.SizeDelta = new(sizeX, sizeY);
        // Size is the anchors' span of the parent plus SizeDelta, so full stretch with -20 gives
        // 200 - 20 = 180. The pivot then sits at the anchor point plus this offset: from the
        // centre (200, 150) with offset 10 and pivot (0.25, 0.75), a 40 by 20 box starts at (210 -
        // 10, 150 - 15) = (200, 135).
        child.AnchoredPosition = new(posX, posY);

        Assert.Equal(new Rect(100, 100, 200, 100), panel.WorldRect);
        Assert.Equal(new Rect(x, y, w, h), child.WorldRect);
        // The local rectangle is measured from the pivot, so its corner is negative as soon as the
        // pivot lies inside.
        Assert.Equal(new Rect(-pivotX * w, -pivotY * h, w, h), child.LocalRect);
    }

    [Fact]
    public void The_canvas_covers_the_screen_and_its_scale_sets_the_units_children_are_laid_out_in()
    {
        var canvas = Canvas();
        var child = new SceneObject("child").AddComponent<RectangleTransform>();
        child.SetParent(canvas.Transform);
        (child.AnchorMin, child.AnchorMax, child.SizeDelta) = (Vector2.Zero, Vector2.One, new(-20, -20));
        var turned = new SceneObject("turned").AddComponent<RectangleTransform>();
        turned.SetParent(canvas.Transform);
        turned.SizeDelta = new(40, 20);
        turned.LocalScale = new(2, 1, 1);
        turned.LocalEulerAngles = new(0, 0, 90);

        var root = (RectangleTransform)canvas.Transform;
        Assert.Equal(new Rect(0, 0, 400, 300), root.WorldRect);
        Assert.Equal(new Rect(10, 10, 380, 280), child.WorldRect);
        var r = turned.WorldRect; // 80x20 after scale, then stood on end round the centre
        // Rounded because turning by 90 degrees goes through sine and cosine, which leave small
        // errors. Centred on (200, 150), 20 by 80 starts at (190, 110).
        Assert.Equal((190f, 110f, 20f, 80f), (MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3)));

        Screen.SetSize(800, 600);
        // No frame has run since the size changed, so the rectangles must follow the screen when
        // they are read.
        Assert.Equal(new Rect(0, 0, 800, 600), root.WorldRect);
        Assert.Equal(new Rect(10, 10, 780, 580), child.WorldRect);

        // At scale 2 the canvas still covers 800 by 600 pixels but is 400 by 300 in its own units.
        // The child's margin of 10 units therefore becomes 20 pixels on each side.
        canvas.Transform.LocalScale = new(2, 2, 1);
        Assert.Equal(new Rect(-200, -150, 400, 300), root.LocalRect);
        Assert.Equal(new Rect(0, 0, 800, 600), root.WorldRect);
        Assert.Equal(new Rect(20, 20, 760, 560), child.WorldRect);
    }

    // ---- the rectangle transform takes the plain transform's place ----

    [Fact]
    public void Adding_a_rectangle_transform_replaces_the_plain_one_in_place()
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        var sibling = new SceneObject("sibling");
        var child = new SceneObject("child");
        o.Transform.SetParent(parent.Transform);
        sibling.Transform.SetParent(parent.Transform);
        child.Transform.SetParent(o.Transform);
        child.Transform.LocalPosition = new(1, 1, 0);
        o.Transform.LocalPosition = new(10, 20, 3);
        o.Transform.LocalEulerAngles = new(0, 0, 30);
        o.Transform.LocalScale = new(2, 2, 1);
        var old = o.Transform;
        // Read before the swap, through the old parent with its offset, turn and scale, so any of
        // these getting lost would move the child.
        var childAt = child.Transform.Position;

        var rt = o.AddComponent<RectangleTransform>();

        Assert.Same(rt, o.Transform);
        Assert.Same(rt, o.GetComponent<Transform>());
        Assert.DoesNotContain(old, o.Components);
        // The replaced transform counts as destroyed, so references kept to it can be recognised
        // as dead.
        Assert.True(EngineObject.IsNull(old));
        Assert.Equal((new Vector3(10, 20, 3), new Vector3(0, 0, 30), new Vector3(2, 2, 1)), (rt.LocalPosition, rt.LocalEulerAngles, rt.LocalScale));
        // The new transform takes the old one's place among the children. Adding it at the end
        // would change the order of siblings, which decides what is drawn and hit on top.
        Assert.Equal([rt, sibling.Transform], parent.Transform.Children);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal([child.Transform], rt.Children);
        Assert.Same(rt, child.Transform.Parent);
        Assert.Equal(childAt, child.Transform.Position);

        // Adding it a second time hands back the one already there, while asking for a plain
        // transform is refused.
        Assert.Same(rt, o.AddComponent<RectangleTransform>());
        Assert.Throws<ArgumentException>(() => o.AddComponent<Transform>());
        var plain = new SceneObject("plain");
        // An image needs a rectangle, so adding one turns a plain transform into a
        // RectangleTransform by itself.
        plain.AddComponent<UiImage>();
        Assert.IsType<RectangleTransform>(plain.Transform);
    }

    [Fact]
    public void A_scene_file_makes_ui_objects_whichever_order_it_lists_their_components_in()
    {
        // Corner lists its image before its rectangle, and Moved has a plain position that must
        // survive the change of transform.
        m_Shell.Scenes.Add(SceneDefinition.Parse("""
            {
              "objects": [
                { "name": "Canvas", "components": [ { "type": "Engine.UiCanvas" } ], "children": [
                  { "name": "Corner", "components": [
                    { "type": "Engine.UiImage", "fields": { "color": "#ff0000", "raycastPadding": [-5, 0, 0, 0] } },
                    { "type": "Engine.RectangleTransform", "fields": {
                        "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [50, 30] } } ] },
                  { "name": "Moved", "position": [30, 40], "components": [
                    { "type": "Engine.RectangleTransform", "fields": { "sizeDelta": [10, 10] } } ] }
                ] }
              ]
            }
            """, "ui"));
        m_Shell.World.LoadSceneNow("ui");

        var corner = m_Shell.World.FindObject("Corner")!;
        // The image brings a rectangle along and the file then lists one too. Both must end up as
        // the same component.
        Assert.Single(corner.Components.OfType<Transform>());
        Assert.Equal(new Rect(350, 0, 50, 30), ((RectangleTransform)corner.Transform).WorldRect);
        Assert.Equal(new Color(1, 0, 0), corner.GetComponent<UiImage>()!.Color);
        // The left padding of -5 moves the edge of the hit area from 350 to 345, so 347 hits
        // although it lies outside the drawn rectangle.
        Assert.Equal(["Corner"], HitsAt(347, 10));
        // The position counts from the canvas centre: (200 + 30, 150 + 40) is the middle, and half
        // the size of 10 less gives (225, 185).
        Assert.Equal(new Rect(225, 185, 10, 10), ((RectangleTransform)m_Shell.World.FindObject("Moved")!.Transform).WorldRect);
    }

    // ---- ray-casts ----

    [Fact]
    public void A_raycast_lists_the_targets_top_most_first_after_what_the_list_held()
    {
        var a = Canvas("a");
        var back = Image("back", a, 0, 0, 200, 200);
        Image("inner", back.SceneObject, 50, 50, 100, 100);
        Image("front", a, 100, 100, 200, 200);
        var b = Canvas("b");
        Image("top", b, 110, 110, 20, 20);

        // The list starts with one hit to show that ray-casting appends and doesn't clear what the
        // caller had.
        var hits = new List<PointerHit> { new(back, a.GetComponent<UiCanvas>()!, Vector2.Zero) };
        UiRaycaster.Raycast(m_Shell.World, new(120, 120), hits);
        // After the old entry come the later canvas, then the later sibling, then a child before
        // its parent.
        Assert.Equal(["back", "top", "front", "inner", "back"], hits.Select(h => h.SceneObject.Name));

        // The sort order outranks the order of creation, so the whole first canvas now comes
        // before the second.
        a.GetComponent<UiCanvas>()!.SortOrder = 1;
        Assert.Equal(["front", "inner", "back", "top"], HitsAt(120, 120));
        Assert.Equal(["inner", "back"], HitsAt(60, 60));
        Assert.Empty(HitsAt(350, 50));
    }

    [Theory]
    // scale, rotation, padding (left, bottom, right, top), point -> hit; the image covers (150, 100) to (250, 200)
    [InlineData(1, 0, 0, 0, 0, 0, 151, 150, true)]
    [InlineData(1, 0, 0, 0, 0, 0, 149, 150, false)]
    [InlineData(1, 0, -10, 0, 0, 0, 145, 150, true)]
    [InlineData(1, 0, -10, 0, 0, 0, 255, 150, false)]
    [InlineData(1, 0, 0, -10, -10, -10, 255, 95, true)]
    [InlineData(1, 0, 0, 0, 0, 10, 200, 195, false)]
    [InlineData(1, 0, 0, 0, 0, 10, 200, 185, true)]
    [InlineData(2, 0, 0, 0, 0, 0, 105, 150, true)]
    [InlineData(2, 0, -10, 0, 0, 0, 85, 150, true)]
    [InlineData(2, 0, -10, 0, 0, 0, 75, 150, false)]
    [InlineData(2, 0, 10, 0, 0, 0, 115, 150, false)]
    [InlineData(1, 45, 0, 0, 0, 0, 200, 215, true)]
    [InlineData(1, 45, 0, 0, 0, 0, 245, 195, false)]
    public void The_hit_area_is_the_scaled_and_turned_rectangle_moved_in_by_the_padding(
        float scale, float rotation, float left, float bottom, float right, float top, float x, float y, bool hit)
    {
        var canvas = Canvas();
        var image = Image("image", canvas, 0, 0, 100, 100);
        // Centred on (200, 150), so that scale and rotation leave the middle in place and the
        // edges are easy to work out.
        var rt = (RectangleTransform)image.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition) = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero);
        rt.LocalScale = new(scale, scale, 0); // a two-number scale from a scene file leaves z at 0
        rt.LocalEulerAngles = new(0, 0, rotation);
        // Padding is in the image's own units and grows with its scale. At scale 2 the left edge
        // is at 100, and -10 moves it by 20 to 80: 85 hits and 75 doesn't. Turned by 45 degrees
        // the corners reach about 70.7 from the centre, so 65 straight up hits, while (45, 45) off
        // the centre is past an edge.
        image.RaycastPadding = new(left, bottom, right, top);

        Assert.Equal(hit ? new[] { "image" } : [], HitsAt(x, y));
    }

    [Theory]
    [InlineData("not a target", new[] { "back" })]
    [InlineData("image disabled", new[] { "back" })]
    [InlineData("inactive", new[] { "back" })]
    [InlineData("holder inactive", new[] { "back" })]
    [InlineData("being destroyed", new[] { "back" })]
    [InlineData("canvas disabled", new string[0])]
    public void Targets_switched_off_are_not_hit(string how, string[] expected)
    {
        var canvas = Canvas();
        Image("back", canvas, 0, 0, 200, 200);
        var holder = Box("holder", canvas, 0, 0, 200, 200).SceneObject;
        var front = Image("front", holder, 50, 50, 100, 100);
        // Shows that both are hit at first, so a missing name below is due to the switch.
        Assert.Equal(["front", "back"], HitsAt(100, 100));

        switch (how)
        {
            case "not a target": front.RaycastTarget = false; break;
            case "image disabled": front.Enabled = false; break;
            case "inactive": front.SceneObject.SetActive(false); break;
            case "holder inactive": holder.SetActive(false); break;
            // The object is only marked here, as no frame runs before the ray-cast, yet it must
            // already be passed over.
            case "being destroyed": EngineObject.Destroy(front.SceneObject); break;
            // Both images are on this canvas, so this is the one case that leaves no hit at all.
            case "canvas disabled": canvas.GetComponent<UiCanvas>()!.Enabled = false; break;
        }
        Assert.Equal(expected, HitsAt(100, 100));
    }

    // ---- pointer events ----

    [Fact]
    public void Pointer_events_go_to_the_top_most_target_only()
    {
        var canvas = Canvas();
        Image("back", canvas, 0, 0, 200, 200, listens: true);
        Image("front", canvas, 50, 50, 100, 100, listens: true);
        new SceneObject("events").AddComponent<PointerDispatcher>();

        // Starts over nothing, so the first move onto the front image counts as an entry.
        Pointer(300, 250);
        Pointer(100, 100);
        Pointer(100, 100, press: true);
        // Five units off the press point but still over the same image, so it makes a click.
        Pointer(105, 100, release: true);
        Pointer(20, 20);
        Pointer(300, 250);

        // The back image hears nothing while the front one covers it, and is entered only once the
        // pointer reaches a spot it has to itself.
        Assert.Equal(["front.enter", "front.down", "front.up", "front.click1", "front.exit", "back.enter", "back.exit"], Recorder.Journal);
        var e = PointerDispatcher.Current!.Pointer;
        // The press position stays that of the last press, and the delta is the last move: (300 -
        // 20, 250 - 20).
        Assert.Equal((new Vector2(300, 250), new Vector2(100, 100), new Vector2(280, 230)), (e.Position, e.PressPosition, e.Delta));
        Assert.Null(e.HoveredObject);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_object_that_was_pressed()
    {
        var canvas = Canvas();
        Image("a", canvas, 0, 0, 100, 100, listens: true);
        Image("b", canvas, 100, 0, 100, 100, listens: true);
        new SceneObject("events").AddComponent<PointerDispatcher>();

        Pointer(50, 50, press: true);
        Pointer(150, 50, release: true);
        // Hovering is brought up to date before the release is handled. The up event goes to the
        // object that was pressed, and the one now under the pointer gets no click.
        Assert.Equal(["a.enter", "a.down", "a.exit", "b.enter", "a.up"], Recorder.Journal);

        Recorder.Journal.Clear();
        Pointer(300, 50, press: true);
        Pointer(150, 50, release: true);
        Assert.Equal(["b.exit", "b.enter"], Recorder.Journal); // pressed over nothing: no up, no click

        Recorder.Journal.Clear();
        // Press and release in one frame still make a full click. There is no enter, as the
        // pointer was already there, and the second click follows at once and so counts as 2.
        Pointer(150, 50, press: true, release: true);
        Pointer(150, 50, press: true, release: true);
        Assert.Equal(["b.down", "b.up", "b.click1", "b.down", "b.up", "b.click2"], Recorder.Journal);
    }

    [Fact]
    public void The_most_recently_enabled_dispatcher_is_the_only_one_at_work()
    {
        var canvas = Canvas();
        Image("a", canvas, 0, 0, 100, 100, listens: true);
        var first = new SceneObject("first").AddComponent<PointerDispatcher>();
        var second = new SceneObject("second").AddComponent<PointerDispatcher>();
        Assert.Same(second, PointerDispatcher.Current);

        // Two dispatchers exist, but one enter is noted, so the older one stays idle.
        Pointer(50, 50);
        Assert.Equal(["a.enter"], Recorder.Journal);

        // The older dispatcher takes over again, and the exit comes at once, without waiting for a
        // frame.
        second.Enabled = false;
        Assert.Same(first, PointerDispatcher.Current);
        Assert.Equal(["a.enter", "a.exit"], Recorder.Journal); // the one that stopped lets go of what it hovered
        first.SceneObject.SetActive(false);
        Assert.Null(PointerDispatcher.Current);
    }

    [Fact]
    public void Dispatch_reaches_the_listeners_on_that_object_and_never_its_parents()
    {
        var canvas = Canvas();
        var parent = Image("parent", canvas, 0, 0, 200, 200, listens: true).SceneObject;
        var child = Image("child", parent, 50, 50, 100, 100).SceneObject;
        var e = new PointerEvent();

        // The result says whether a listener was reached. The child has none, and the parent's
        // recorder isn't tried in its place.
        Assert.False(PointerDispatcher.Dispatch(child, UiEventKind.Click, e));
        Assert.True(PointerDispatcher.Dispatch(parent, UiEventKind.Down, e));
        Assert.Equal(["parent.down"], Recorder.Journal);

        new SceneObject("events").AddComponent<PointerDispatcher>();
        Pointer(100, 100, press: true, release: true);
        Assert.Equal(["parent.down"], Recorder.Journal); // the child is the top-most target and has no listener

        // Added before the recorder so that it is called first: its exception is logged and the
        // recorder still gets the click. The count is 0 because the event was made by hand and not
        // by a press.
        child.AddComponent<Thrower>();
        child.AddComponent<Recorder>();
        Assert.True(PointerDispatcher.Dispatch(child, UiEventKind.Click, e));
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Error), t => t.Contains("listener broke"));
        Assert.Equal("child.click0", Recorder.Journal[^1]);

        // A disabled listener counts as none, so the result is false again.
        parent.GetComponent<Recorder>()!.Enabled = false;
        Assert.False(PointerDispatcher.Dispatch(parent, UiEventKind.Down, e));
        // Dispatch handles a fixed set of event kinds, and Drag isn't one of them, so it is
        // refused with an exception and not ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => PointerDispatcher.Dispatch(parent, UiEventKind.Drag, e));
    }

    // ---- grid layout ----

    public static TheoryData<GridStartCorner, GridConstraint, int, float[]> Grids => new()
    {
        // bottom left corners of the five cells, in child order; the grid covers (50, 50) to (350, 250)
        { GridStartCorner.UpperLeft, GridConstraint.FixedColumnCount, 2, [50, 210, 110, 210, 50, 165, 110, 165, 50, 120] },
        { GridStartCorner.LowerLeft, GridConstraint.FixedColumnCount, 3, [50, 50, 110, 50, 170, 50, 50, 95, 110, 95] },
        { GridStartCorner.LowerRight, GridConstraint.Flexible, 1, [300, 50, 240, 50, 180, 50, 120, 50, 60, 50] },
        { GridStartCorner.UpperRight, GridConstraint.FixedRowCount, 2, [300, 210, 240, 210, 180, 210, 300, 165, 240, 165] },
    };

    /// <summary>
    /// A cell and its spacing take 60 across and 45 up. From the upper left the first cell starts
    /// at (50, 250 - 40) and the next row at 210 - 45 = 165. The flexible grid ignores the count
    /// and fits five cells into 300, as (300 + 10) / 60 is just over 5. Two fixed rows for five
    /// cells need three columns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_lays_its_active_children_out_from_its_start_corner(GridStartCorner corner, GridConstraint constraint, int count, float[] expected)
    {
        var canvas = Canvas();
        var panel = Box("grid", canvas, 50, 50, 300, 200);
        var grid = panel.SceneObject.AddComponent<GridLayout>();
        (grid.CellSize, grid.Spacing, grid.StartCorner, grid.Constraint, grid.ConstraintCount) = (new(50, 40), new(10, 5), corner, constraint, count);
        var cells = new List<RectangleTransform>();
        for (int i = 0; i < 5; i++)
        {
            var cell = Box($"cell{i}", panel.SceneObject, 0, 0, 10, 10);
            // Each cell gets a different pivot, from the top left to the bottom right corner, so
            // the grid has to allow for it to put the rectangles in the right place.
            cell.Pivot = new(i * 0.25f, 1 - i * 0.25f);
            cells.Add(cell);
            // An inactive child between the second and third cells must not take up a place, or
            // the later cells would all be one further on.
            if (i == 1) Box("hidden", panel.SceneObject, 0, 0, 10, 10).SceneObject.SetActive(false);
        }

        // The grid places its children during a frame. Until then the cells keep the 10 by 10 they
        // were made with.
        m_Shell.Frames(1);

        for (int i = 0; i < 5; i++)
            Assert.Equal(new Rect(expected[2 * i], expected[2 * i + 1], 50, 40), cells[i].WorldRect);
    }
}
