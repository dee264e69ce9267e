using System.Numerics;

namespace Engine;

/// <summary>Where a transform stands in the plane: world position in pixels and world Z rotation in degrees.</summary>
internal readonly record struct Pose2D(Vector2 Position, float Angle)
{
    const float PositionTolerance = 1e-3f;
    const float AngleTolerance = 1e-3f;

    public static Pose2D Of(Transform t) => Of(t.LocalToWorld);

    public static Pose2D Of(Matrix4x4 m) =>
        new(new Vector2(m.M41, m.M42), MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI));

    /// <summary>The rigid part of the pose (rotation, then translation), without scale.</summary>
    public Matrix4x4 Matrix => Matrix4x4.CreateRotationZ(Angle * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(Position.X, Position.Y, 0);

    public bool IsNear(Pose2D other) =>
        Vector2.DistanceSquared(Position, other.Position) <= PositionTolerance * PositionTolerance
        && MathF.Abs(WrapDegrees(Angle - other.Angle)) <= AngleTolerance;

    /// <summary>Moves and turns <paramref name="t"/> so that it stands here, keeping its world Z and its X and Y rotations.</summary>
    public void ApplyTo(Transform t)
    {
        t.Position = new Vector3(Position, t.Position.Z);
        float parentAngle = t.Parent is { } p ? Of(p).Angle : 0f;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, WrapDegrees(Angle - parentAngle));
    }

    public static float WrapDegrees(float degrees) => (float)Math.IEEERemainder(degrees, 360.0);
}
