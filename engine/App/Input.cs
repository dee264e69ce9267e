namespace Engine;

/// <summary>Input state of the current frame, filled by the host before the frame runs.</summary>
public static class Input
{
    /// <summary>The Back key (Escape on a desktop) was released during this frame.</summary>
    public static bool BackReleased { get; private set; }

    /// <summary>Pointer position in screen pixels (origin top left).</summary>
    public static System.Numerics.Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer button went down during this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>The primary pointer button is down now.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>The primary pointer button went up during this frame.</summary>
    public static bool PointerReleased { get; private set; }

    public static void SetFrameState(bool backReleased, System.Numerics.Vector2 pointer,
        bool pointerPressed = false, bool pointerHeld = false, bool pointerReleased = false)
    {
        BackReleased = backReleased;
        PointerPosition = pointer;
        PointerPressed = pointerPressed;
        PointerHeld = pointerHeld;
        PointerReleased = pointerReleased;
    }
}
