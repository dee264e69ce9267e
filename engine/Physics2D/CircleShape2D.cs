using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Engine;

/// <summary>A circle of <see cref="Radius"/> pixels centred on <see cref="PhysicsShape2D.Offset"/>; it grows with the larger of its object's X and Y scales.</summary>
public sealed class CircleShape2D : PhysicsShape2D
{
    const float MinimumRadius = 0.5f;

    float m_Radius = 50;

    /// <summary>Radius in local pixels. Fails with ArgumentOutOfRangeException unless positive.</summary>
    public float Radius
    {
        get => m_Radius;
        set { m_Radius = Positive(value); Rebuild(); }
    }

    internal override AetherShape? CreateShape(Matrix4x4 toBody, float density)
    {
        float scale = MathF.Max(new Vector2(toBody.M11, toBody.M12).Length(), new Vector2(toBody.M21, toBody.M22).Length());
        float radius = m_Radius * scale;
        if (radius < MinimumRadius) return null;
        return new CircleShape(radius / Physics2DWorld.PixelsPerMetre, density)
        {
            Position = PhysicsUnits.ToMetres(Vector2.Transform(Offset, toBody)),
        };
    }
}
