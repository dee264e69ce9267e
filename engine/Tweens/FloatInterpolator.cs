namespace Engine;

/// <summary>Tween arithmetic of a float; an axis means nothing for it.</summary>
public sealed class FloatInterpolator : ITweenInterpolator<float>
{
    public static readonly FloatInterpolator Instance = new();

    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Subtract(float a, float b) => a - b;
    public float Scale(float a, float k) => a * k;
    public float Round(float value) => Whole(value);
    public float TakeAxis(float current, float value, TweenAxis axis) => value;

    // halves go up, as a player would expect, not to the even neighbour
    static float Whole(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
