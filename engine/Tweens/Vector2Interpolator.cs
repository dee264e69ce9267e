using System.Numerics;

namespace Engine;

/// <summary>Tween arithmetic of a 2D vector.</summary>
public sealed class Vector2Interpolator : ITweenInterpolator<Vector2>
{
    public static readonly Vector2Interpolator Instance = new();

    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public Vector2 Scale(Vector2 a, float k) => a * k;
    public Vector2 Round(Vector2 value) => new(Whole(value.X), Whole(value.Y));

    public Vector2 TakeAxis(Vector2 current, Vector2 value, TweenAxis axis) => axis switch
    {
        TweenAxis.X => current with { X = value.X },
        TweenAxis.Y => current with { Y = value.Y },
        _ => value,
    };

    // halves go up, as a player would expect, not to the even neighbour
    static float Whole(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
