using System.Numerics;

namespace Engine;

/// <summary>The size of the screen in pixels, set by the host every frame (zero until it does, and
/// when it runs without a window). UI screen space has its origin at the bottom left and y up.</summary>
public static class Screen
{
    public static int Width { get; private set; }

    public static int Height { get; private set; }

    public static Vector2 Size => new(Width, Height);

    /// <summary>Sets the screen size; fails with ArgumentOutOfRangeException for a negative size.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        (Width, Height) = (width, height);
    }

    /// <summary>A point given from the top left (as <see cref="Input.PointerPosition"/> is) in UI screen space.</summary>
    public static Vector2 FromTopLeft(Vector2 point) => new(point.X, Height - point.Y);
}
