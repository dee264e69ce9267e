/*
 * Tests the press effect of ButtonHandler and the forwarding of pointer events by
 * Utility.PassEventToTarget. The constructor sets an 800 by 600 screen and a canvas, and Widget
 * places sized objects on it, with or without an image. Button tests call the handler directly,
 * while forwarding tests need a PointerDispatcher in the world and read the events back from a
 * Listener.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class UiHelpersTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly SceneObject m_Canvas;

    public UiHelpersTests()
    {
        // Fixes the middle of the screen at (400, 300), the point the tests use as being over a
        // widget.
        global::Engine.Screen.SetSize(800, 600);
        m_Canvas = new SceneObject("Canvas");
        m_Canvas.AddComponent<UiCanvas>();
    }

    public void Dispose() => m_Shell.Dispose();

    /// <summary>Records the pointer events its object gets.</summary>
    public class Listener : Behaviour, IPointerEnterListener, IPointerExitListener, IPointerDownListener, IPointerUpListener, IPointerClickListener
    {
        public readonly List<string> Got = new();
        public void OnPointerEnter(PointerEvent e) => Got.Add("enter");
        public void OnPointerExit(PointerEvent e) => Got.Add("exit");
        public void OnPointerDown(PointerEvent e) => Got.Add("down");
        public void OnPointerUp(PointerEvent e) => Got.Add("up");
        public void OnPointerClick(PointerEvent e) => Got.Add("click");
    }

    SceneObject Widget(string name, Vector2 size, Transform? parent = null, bool image = true)
    {
        var o = new SceneObject(name);
        // Without a parent given, the widget goes directly below the canvas.
        o.Transform.SetParent(parent ?? m_Canvas.Transform);
        var rect = (RectangleTransform)o.AddComponent<RectangleTransform>();
        rect.SizeDelta = size;
        if (image) o.AddComponent<UiImage>();
        return o;
    }

    static PointerEvent At(float x, float y) => new() { Position = new Vector2(x, y) };

    [Theory]
    [InlineData(100, 40, -5, -2)]
    [InlineData(25, 25, -1, -1)]
    [InlineData(15, 15, 0, 0)]
    [InlineData(99.9, 10, -4, 0)]
    public void A_pressed_button_shrinks_and_widens_its_hit_area_and_release_resets_both(float w, float h, float px, float py)
    {
        // The expected padding is a twentieth of the size with the fraction dropped, made
        // negative: 100 gives -5, 99.9 gives 4.995 and so -4, and 15 gives 0.75 and so 0. At a
        // scale of 0.9 a button loses that twentieth on each side.
        var button = Widget("button", new Vector2(w, h));
        var handler = button.AddComponent<ButtonHandler>();
        var image = button.GetComponent<UiImage>()!;
        // Starts at a value other than zero, so that a reset to zero can be told from a return to
        // the old padding.
        image.RaycastPadding = new Vector4(3, 3, 3, 3);

        handler.OnPointerDown(At(0, 0));
        Assert.Equal(new Vector3(0.9f), button.Transform.LocalScale);
        Assert.Equal(new Vector4(px, py, px, py), image.RaycastPadding);

        handler.OnPointerUp(At(0, 0));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(Vector4.Zero, image.RaycastPadding); // fixed values, not the ones before the press
    }

    [Fact]
    public void A_button_without_an_image_only_changes_its_scale()
    {
        // With no image there is no padding to change, and the press must still work without
        // throwing.
        var plain = Widget("plain", new Vector2(100, 40), image: false);
        plain.AddComponent<ButtonHandler>().OnPointerDown(At(0, 0));
        Assert.Equal(new Vector3(0.9f), plain.Transform.LocalScale);
    }

    [Theory]
    [InlineData(400, 300, 2, "down")] // over the target
    [InlineData(400, 300, 4, "click")]
    [InlineData(400, 300, 0, "enter")]
    [InlineData(10, 10, 2, "")] // not under the pointer
    [InlineData(400, 300, 5, "")] // not a forwarded kind
    [InlineData(400, 300, 9, "")]
    public void PassEventToTarget_forwards_only_to_a_target_under_the_pointer(float x, float y, int trigger, string expected)
    {
        // Has to exist before the call below, which throws without an event system.
        new SceneObject("events").AddComponent<PointerDispatcher>();
        var target = Widget("target", new Vector2(100, 100));
        var listener = target.AddComponent<Listener>();
        Utility.PassEventToTarget(target, At(x, y), trigger);
        // The joined text also checks the count: a second event would give "down,down", and no
        // event gives an empty string.
        Assert.Equal(expected, string.Join(",", listener.Got));
    }

    [Fact]
    public void PassEventToTarget_does_not_count_a_hit_child_as_its_parent_and_needs_an_event_system()
    {
        // Has no image of its own, so only the child's image can be hit at the middle of the
        // screen.
        var parent = Widget("parent", new Vector2(200, 200), image: false);
        var listener = parent.AddComponent<Listener>();
        Widget("child", new Vector2(100, 100), parent.Transform);
        // Makes the same call as the one after the dispatcher is added, so the missing event
        // system is the only difference.
        Assert.Throws<InvalidOperationException>(() => Utility.PassEventToTarget(parent, At(400, 300), 2));

        new SceneObject("events").AddComponent<PointerDispatcher>();
        Utility.PassEventToTarget(parent, At(400, 300), 2);
        Assert.Empty(listener.Got);
    }
}
