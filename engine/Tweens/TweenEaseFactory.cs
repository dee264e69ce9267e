namespace Engine;

/// <summary>Builds custom eases to pass to <see cref="Tween.SetEase(EaseFunction)"/>.</summary>
public static class TweenEaseFactory
{
    /// <summary>An ease through (time, value) keys with straight lines between them; the keys' time span is
    /// stretched over the loop. Fails with ArgumentException for no keys or times that go down.</summary>
    public static EaseFunction FromCurve(IReadOnlyList<(float time, float value)> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return FromCurve(keys.Select(k => new CurveKey(k.time, k.value)).ToArray());
    }

    /// <summary>An ease through the keys of an animation curve; see the tuple overload. Fails as it does.</summary>
    public static EaseFunction FromCurve(IReadOnlyList<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        var copy = keys.ToArray();
        for (int i = 1; i < copy.Length; i++)
            if (copy[i].Time < copy[i - 1].Time) throw new ArgumentException($"key {i} comes before key {i - 1}", nameof(keys));
        float first = copy[0].Time, span = copy[^1].Time - first;
        return t => CurveKey.Interpolate(copy, first + t * span);
    }

    /// <summary>Any function as an ease. Fails with ArgumentNullException.</summary>
    public static EaseFunction FromFunction(Func<float, float> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return t => function(t);
    }

    /// <summary>An ease that moves in steps, <paramref name="fps"/> a second, for a loop lasting <paramref name="duration"/>
    /// seconds (an ease only sees the part played). Fails with ArgumentOutOfRangeException for fps or duration not above zero.</summary>
    public static EaseFunction StopMotion(int fps, TweenEase ease, float duration = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fps);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(duration);
        float frames = fps * duration;
        return t => TweenEasing.Evaluate(ease, t >= 1f ? 1f : MathF.Floor(t * frames) / frames);
    }
}
