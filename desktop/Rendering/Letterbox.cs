using System.Numerics;

namespace Desktop.Rendering;

/// <summary>Where the design resolution sits in the window: scaled as large as fits with its aspect
/// kept, centred, bars on the sides left over.</summary>
internal readonly record struct Letterbox(float Scale, int X, int Y, int Width, int Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        float scale = Math.Min((float)windowWidth / designWidth, (float)windowHeight / designHeight);
        // Whole pixels: the scene's edges stay sharp and the bars even.
        int w = Math.Max(1, (int)MathF.Round(designWidth * scale)), h = Math.Max(1, (int)MathF.Round(designHeight * scale));
        return new Letterbox(scale, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) in design coordinates (top-left origin); points on the
    /// bars map outside the design area.</summary>
    public Vector2 ToDesign(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
}
