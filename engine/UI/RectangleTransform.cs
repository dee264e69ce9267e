using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle. Its size is the
/// parent's size times (<see cref="AnchorMax"/> - <see cref="AnchorMin"/>) plus <see cref="SizeDelta"/>;
/// its <see cref="Pivot"/> sits at the anchor point plus <see cref="AnchoredPosition"/>. Anchors and
/// pivot are fractions with the origin at the bottom left. Under a canvas, world space is screen space
/// (pixels, origin bottom left, y up). The transform of a canvas that has no rectangle parent is the
/// screen root: it covers the screen whatever its anchors, size, position and rotation say; its scale
/// shrinks or grows the units its children are laid out in.
/// </summary>
public class RectangleTransform : Transform
{
    float m_Z;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Position of the pivot relative to the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The pivot's position in the parent's rectangle space; setting it moves <see cref="AnchoredPosition"/>.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorPoint() + AnchoredPosition;
            return new Vector3(p.X, p.Y, m_Z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorPoint();
            m_Z = value.Z;
        }
    }

    /// <summary>Width and height in local units, before scale.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsScreenRoot)
            {
                var s = new Vector2(LocalScale.X, LocalScale.Y);
                return new Vector2(s.X == 0 ? 0 : Screen.Width / s.X, s.Y == 0 ? 0 : Screen.Height / s.Y);
            }
            var parent = ParentRect();
            return new Vector2(parent.Width, parent.Height) * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle relative to the pivot, in unscaled local units.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override Matrix4x4 LocalToWorld => IsScreenRoot
        ? Matrix4x4.CreateScale(LocalScale.X, LocalScale.Y, 1) * Matrix4x4.CreateTranslation(Pivot.X * Screen.Width, Pivot.Y * Screen.Height, 0)
        : base.LocalToWorld;

    /// <summary>The axis-aligned bounds of the rectangle in world space (screen pixels under a canvas), scale and rotation applied.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Writes the world corners: bottom left, top left, top right, bottom right (of the unrotated
    /// rectangle). Fails with ArgumentException when <paramref name="corners"/> holds fewer than four.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are written", nameof(corners));
        var r = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        corners[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>
    /// Whether a world point falls in the rectangle, scale and rotation applied, after moving its edges
    /// inwards by <paramref name="padding"/> (left, bottom, right, top; negative widens) in local units.
    /// False for a rectangle squashed to nothing by a zero scale.
    /// </summary>
    public bool Contains(Vector2 worldPoint, Vector4 padding = default)
    {
        var m = LocalToWorld;
        // Only the 2D part matters, so a zero z scale (scene files often give two-number scales) does not get in the way.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return false;
        float dx = worldPoint.X - m.M41, dy = worldPoint.Y - m.M42;
        float lx = (dx * m.M22 - dy * m.M21) / det;
        float ly = (dy * m.M11 - dx * m.M12) / det;
        var r = LocalRect;
        return lx >= r.X + padding.X && lx < r.X + r.Width - padding.Z
            && ly >= r.Y + padding.Y && ly < r.Y + r.Height - padding.W;
    }

    /// <summary>True for the transform of a canvas that is not inside another rectangle: it covers the screen.</summary>
    public bool IsScreenRoot => Parent is not RectangleTransform && !IsDestroyed && SceneObject.GetComponent<UiCanvas>() is not null;

    Rect ParentRect() => Parent is RectangleTransform p ? p.LocalRect : default;

    Vector2 AnchorPoint()
    {
        var p = ParentRect();
        var a = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return new Vector2(p.X + p.Width * a.X, p.Y + p.Height * a.Y);
    }
}
