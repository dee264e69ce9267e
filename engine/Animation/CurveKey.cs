namespace Engine;

/// <summary>A value an animation curve passes through at <see cref="Time"/> seconds.</summary>
public record struct CurveKey(float Time, float Value)
{
    /// <summary>The value at <paramref name="time"/> of keys in time order, straight lines between them; before the
    /// first key the first value, after the last the last; at keys of the same time the later one. Fails with
    /// IndexOutOfRangeException for no keys.</summary>
    public static float Interpolate(ReadOnlySpan<CurveKey> keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var (from, to) = (keys[i - 1], keys[i]);
            if (time > to.Time) continue;
            float span = to.Time - from.Time;
            return span <= 0 ? to.Value : from.Value + (to.Value - from.Value) * ((time - from.Time) / span);
        }
        return keys[^1].Value;
    }
}
