namespace Engine;

/// <summary>Draws a sprite at its object's transform, tinted by a colour, with the passes of its material.</summary>
public sealed class SpriteRenderer : Component, IColored
{
    Material? m_Material;

    public Sprite? Sprite { get; set; }

    /// <summary>The material this renderer draws with, shared with every other user of it (no copy is made):
    /// its own, or <see cref="Material.DefaultSprite"/> while it has none or its own was destroyed. Null gives the default.</summary>
    public Material SharedMaterial
    {
        get => m_Material is { IsDestroyed: false } m ? m : Material.DefaultSprite;
        set => m_Material = value;
    }

    public Color Color { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;
}
