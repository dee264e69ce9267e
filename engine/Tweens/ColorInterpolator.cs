namespace Engine;

/// <summary>Tween arithmetic of a colour; the axes X, Y, Z, W are red, green, blue, alpha.</summary>
public sealed class ColorInterpolator : ITweenInterpolator<Color>
{
    public static readonly ColorInterpolator Instance = new();

    public Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public Color Round(Color value) => new(Whole(value.R), Whole(value.G), Whole(value.B), Whole(value.A));

    public Color TakeAxis(Color current, Color value, TweenAxis axis) => axis switch
    {
        TweenAxis.X => current with { R = value.R },
        TweenAxis.Y => current with { G = value.G },
        TweenAxis.Z => current with { B = value.B },
        TweenAxis.W => current with { A = value.A },
        _ => value,
    };

    // halves go up, as a player would expect, not to the even neighbour
    static float Whole(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
