using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite stretched over its object's rectangle, tinted by a colour; with no sprite,
/// a plain rectangle of that colour. It catches pointer hits while <see cref="RaycastTarget"/> is on.</summary>
[NeedsRectangleTransform]
public sealed class UiImage : Component, IColored
{
    Material? m_Material;

    public Sprite? Sprite { get; set; }

    /// <summary>The material this image draws with, shared with every other user of it (no copy is made): its own,
    /// or <see cref="Engine.Material.DefaultUi"/> while it has none or its own was destroyed. Null gives the default.</summary>
    public Material Material
    {
        get => m_Material is { IsDestroyed: false } m ? m : Engine.Material.DefaultUi;
        set => m_Material = value;
    }

    public Color Color { get; set; } = Color.White;

    public bool Enabled { get; set; } = true;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Moves the edges of the area that catches hits inwards (left, bottom, right, top) in local
    /// units: negative padding widens the area, positive shrinks it.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>Whether a pointer at <paramref name="screenPoint"/> hits this image (enabled, a ray-cast
    /// target, and inside its padded rectangle); its object's activity is the caller's business.</summary>
    public bool IsHitAt(Vector2 screenPoint) =>
        Enabled && RaycastTarget && !IsDestroyed && Transform is RectangleTransform rt && rt.Contains(screenPoint, RaycastPadding);
}
