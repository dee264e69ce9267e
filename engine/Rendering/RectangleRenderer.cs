using System.Numerics;

namespace Engine;

/// <summary>Draws a filled rectangle of <see cref="Size"/> world units centred on its object's transform.</summary>
public sealed class RectangleRenderer : Component, IColored
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Color Color { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;
}
