namespace Engine;

/// <summary>Values of one <see cref="Property"/> over time, straight lines between keys. <see cref="Path"/> names a
/// descendant of the playing object ("arm/hand"); empty is the object itself.</summary>
public sealed record class AnimationCurve
{
    public string Path { get; init; } = "";

    public AnimatedProperty Property { get; init; }

    /// <summary>Keys by time.</summary>
    public List<CurveKey> Keys { get; init; } = new();

    /// <summary>The value at <paramref name="time"/>; before the first key the first value, after the last the last.
    /// Fails with InvalidOperationException for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        if (Keys.Count == 0) throw new InvalidOperationException($"curve of {Property} has no keys");
        return CurveKey.Interpolate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Keys), time);
    }
}
