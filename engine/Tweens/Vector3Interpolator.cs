using System.Numerics;

namespace Engine;

/// <summary>Tween arithmetic of a 3D vector.</summary>
public sealed class Vector3Interpolator : ITweenInterpolator<Vector3>
{
    public static readonly Vector3Interpolator Instance = new();

    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public Vector3 Scale(Vector3 a, float k) => a * k;
    public Vector3 Round(Vector3 value) => new(Whole(value.X), Whole(value.Y), Whole(value.Z));

    public Vector3 TakeAxis(Vector3 current, Vector3 value, TweenAxis axis) => axis switch
    {
        TweenAxis.X => current with { X = value.X },
        TweenAxis.Y => current with { Y = value.Y },
        TweenAxis.Z => current with { Z = value.Z },
        _ => value,
    };

    // halves go up, as a player would expect, not to the even neighbour
    static float Whole(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
