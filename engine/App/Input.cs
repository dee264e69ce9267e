namespace Engine;

/// <summary>Input state of the current frame, filled by the host before the frame runs.</summary>
public static class Input
{
    /// <summary>The Back key (Escape on a desktop) was released during this frame.</summary>
    public static bool BackReleased { get; private set; }

    /// <summary>Pointer position in screen pixels (origin top left).</summary>
    public static System.Numerics.Vector2 PointerPosition { get; private set; }

    public static void SetFrameState(bool backReleased, System.Numerics.Vector2 pointer)
    {
        BackReleased = backReleased;
        PointerPosition = pointer;
    }
}
