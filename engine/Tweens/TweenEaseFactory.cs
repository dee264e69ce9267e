namespace Engine;

/// <summary>Builds custom eases to pass to <see cref="Tween.SetEase(EaseFunction)"/>.</summary>
public static class TweenEaseFactory
{
    /// <summary>An ease through (time, value) keys with straight lines between them; the keys' time span is
    /// stretched over the loop. Fails with ArgumentException for no keys or times that go down.</summary>
    public static EaseFunction FromCurve(IReadOnlyList<(float time, float value)> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        var copy = new (float time, float value)[keys.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = keys[i];
            if (i > 0 && copy[i].time < copy[i - 1].time)
                throw new ArgumentException($"key {i} comes before key {i - 1}", nameof(keys));
        }
        float first = copy[0].time, span = copy[^1].time - first;
        return t =>
        {
            float time = first + t * span;
            if (time <= copy[0].time) return copy[0].value;
            for (int i = 1; i < copy.Length; i++)
            {
                var (a, b) = (copy[i - 1], copy[i]);
                if (time > b.time) continue;
                float gap = b.time - a.time;
                return gap <= 0f ? b.value : a.value + (b.value - a.value) * ((time - a.time) / gap);
            }
            return copy[^1].value;
        };
    }

    /// <summary>An ease through the keys of an animation curve; see the tuple overload. Fails as it does.</summary>
    public static EaseFunction FromCurve(IReadOnlyList<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var pairs = new (float, float)[keys.Count];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (keys[i].Time, keys[i].Value);
        return FromCurve(pairs);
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
