/*
 * Turns the part of a loop played into the part of the change applied, through one switch with no
 * state. The power eases pass an exponent to In, Out and InOut, the bounce eases all reuse
 * OutBounce, and the rest are written out in the switch. Nothing here clamps t as a whole:
 * Tween.EaseAt does that before it calls Evaluate. Expo and elastic eases test for the ends
 * because 2^-10 is about 0.001, not 0.
 */
namespace Engine;

/// <summary>The built-in eases as functions of the part of a loop played (0 to 1).</summary>
public static class TweenEasing
{
    /// <summary>
    /// Sets how far the back eases leave 0..1: InBack sinks to about -0.1 near t = 0.42.
    /// </summary>
    const float Overshoot = 1.70158f;
    /// <summary>
    /// Larger because each half of InOutBack is halved in height; the dip stays at about -0.1.
    /// </summary>
    const float OvershootInOut = Overshoot * 1.525f;
    /// <summary>
    /// Factor for the sine's angle, not a length: with 10 * t it gives one swing per 0.3 of the
    /// loop.
    /// </summary>
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value of <paramref name="t"/>; an unknown ease is linear.</summary>
    public static float Evaluate(TweenEase ease, float t) => ease switch
    {
        TweenEase.Linear => t,
        TweenEase.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        TweenEase.OutSine => MathF.Sin(t * MathF.PI / 2f),
        TweenEase.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        TweenEase.InQuad => In(t, 2),
        TweenEase.OutQuad => Out(t, 2),
        TweenEase.InOutQuad => InOut(t, 2),
        TweenEase.InCubic => In(t, 3),
        TweenEase.OutCubic => Out(t, 3),
        TweenEase.InOutCubic => InOut(t, 3),
        TweenEase.InQuart => In(t, 4),
        TweenEase.OutQuart => Out(t, 4),
        TweenEase.InOutQuart => InOut(t, 4),
        TweenEase.InQuint => In(t, 5),
        TweenEase.OutQuint => Out(t, 5),
        TweenEase.InOutQuint => InOut(t, 5),
        TweenEase.InExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
        TweenEase.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        TweenEase.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f
            : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
        TweenEase.InCirc => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t)),
        TweenEase.OutCirc => MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f))),
        TweenEase.InOutCirc => t < 0.5f
            ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
            : (MathF.Sqrt(MathF.Max(0f, 1f - (2f - 2f * t) * (2f - 2f * t))) + 1f) / 2f,
        TweenEase.InElastic => t <= 0f ? 0f : t >= 1f ? 1f
            : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod),
        TweenEase.OutElastic => t <= 0f ? 0f : t >= 1f ? 1f
            : MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f,
        TweenEase.InOutElastic => t <= 0f ? 0f : t >= 1f ? 1f
            : t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f,
        TweenEase.InBack => (Overshoot + 1f) * t * t * t - Overshoot * t * t,
        TweenEase.OutBack => 1f + (Overshoot + 1f) * Cube(t - 1f) + Overshoot * (t - 1f) * (t - 1f),
        TweenEase.InOutBack => t < 0.5f
            ? 4f * t * t * ((OvershootInOut + 1f) * 2f * t - OvershootInOut) / 2f
            : ((2f * t - 2f) * (2f * t - 2f) * ((OvershootInOut + 1f) * (2f * t - 2f) + OvershootInOut) + 2f) / 2f,
        TweenEase.InBounce => 1f - OutBounce(1f - t),
        TweenEase.OutBounce => OutBounce(t),
        TweenEase.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
        _ => t,
    };

    static float In(float t, int power) => MathF.Pow(t, power);

    /// <summary>
    /// In turned about the centre: for power 3, t = 0.5 gives 1 - 0.125 = 0.875.
    /// </summary>
    static float Out(float t, int power) => 1f - MathF.Pow(1f - t, power);

    /// <summary>
    /// Both formulas give 0.5 at t = 0.5 whatever the power, so the halves join without a jump.
    /// </summary>
    static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2f, power - 1) * MathF.Pow(t, power) : 1f - MathF.Pow(2f - 2f * t, power) / 2f;

    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas that reach 1 where they meet, since n equals d * d: at t = 1 / d the first
    /// would give n / (d * d) = 1.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifts t so the arc's lowest point, 0.75, lies at 1.5 / d; t = 0.5 gives about 0.766.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
