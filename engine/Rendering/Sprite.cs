using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture with a pivot, drawn at one world unit per pixel unless told otherwise.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of the texture in pixels, origin at the top left.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot in fractions of the rectangle, (0.5, 0.5) for the centre, origin at the bottom left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole texture, pivot at its centre.</summary>
    public static Sprite FromTexture(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
