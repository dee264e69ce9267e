using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture with a pivot, drawn at one world unit per pixel unless told otherwise.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>The pixels per unit of a sprite made without saying.</summary>
    public const float DefaultPixelsPerUnit = 1f;

    /// <summary>Cuts <paramref name="rect"/> (texture pixels from the bottom-left corner) out of <paramref name="texture"/>.
    /// Fails with ArgumentNullException for no texture and ArgumentException for a rectangle that is empty or
    /// not inside the texture, or pixels per unit that are not positive.</summary>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0
              && rect.X + rect.Width <= texture.Width && rect.Y + rect.Height <= texture.Height))
            throw new ArgumentException($"sprite rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture {texture.Name}", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentException($"pixels per unit must be positive, not {pixelsPerUnit}", nameof(pixelsPerUnit));
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of the texture in pixels, origin at the bottom left.</summary>
    public Rect Rect { get; }

    /// <summary>The same area in the texture's rows as stored (<see cref="Texture2D.Pixels"/>: top row first),
    /// origin at the top left: what a renderer samples.</summary>
    public Rect PixelRect => Rect with { Y = Texture.Height - Rect.Y - Rect.Height };

    /// <summary>Pivot in fractions of the rectangle, (0.5, 0.5) for the centre, origin at the bottom left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole texture, pivot at its centre, default pixels per unit. Fails with ArgumentNullException for no texture.</summary>
    public static Sprite FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }
}
