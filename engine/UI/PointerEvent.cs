using System.Numerics;

namespace Engine;

/// <summary>What the listeners of a pointer event learn. A dispatcher keeps one instance for its pointer
/// and updates it in place every frame. Positions are in UI screen space (origin bottom left, y up).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the button last went down.</summary>
    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; } = PointerButton.Primary;

    /// <summary>The button is down.</summary>
    public bool IsPressed { get; set; }

    /// <summary>The object the button went down on, until it goes up; null when it went down over nothing.</summary>
    public SceneObject? PressedObject { get; set; }

    /// <summary>The top-most ray-cast target under the pointer, or null.</summary>
    public SceneObject? HoveredObject { get; set; }

    /// <summary>The top-most hit of this frame's ray-cast, if any.</summary>
    public PointerHit? Hit { get; set; }

    /// <summary>Clicks in a row on the same object, each within the dispatcher's click interval of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary><see cref="FrameTime.Time"/> of the last click.</summary>
    public double ClickTime { get; set; }
}
