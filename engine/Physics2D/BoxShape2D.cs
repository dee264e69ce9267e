using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>A rectangle of <see cref="Size"/> pixels centred on <see cref="PhysicsShape2D.Offset"/>, turned and scaled with its object.</summary>
public sealed class BoxShape2D : PhysicsShape2D
{
    // Below a pixel the simulation welds the corners together.
    const float MinimumSide = 1f;

    Vector2 m_Size = new(100, 100);

    /// <summary>Width and height in local pixels. Fails with ArgumentOutOfRangeException unless both are positive.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set
        {
            m_Size = new Vector2(Positive(value.X), Positive(value.Y));
            Rebuild();
        }
    }

    internal override AetherShape? CreateShape(Matrix4x4 toBody, float density)
    {
        var half = m_Size / 2;
        Span<Vector2> corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        foreach (ref var corner in corners) corner = Vector2.Transform(Offset + corner, toBody);
        if (Vector2.Distance(corners[0], corners[1]) < MinimumSide || Vector2.Distance(corners[1], corners[2]) < MinimumSide) return null;
        var vertices = new Vertices(4);
        foreach (var corner in corners) vertices.Add(PhysicsUnits.ToMetres(corner));
        // A mirroring scale turns the corners clockwise.
        vertices.ForceCounterClockWise();
        return new PolygonShape(vertices, density);
    }
}
