namespace Engine;

/// <summary>Tweens of nothing but time: a value handed to a callback, or a call after a delay. Both fail with
/// InvalidOperationException when no world runs.</summary>
public static class VirtualTweens
{
    /// <summary>Hands a value going from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onUpdate"/>
    /// at every step. Fails with ArgumentNullException.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        float value = from;
        return Tweens.To(() => value, v => { value = v; onUpdate(v); }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delay"/> seconds from now (scaled as any tween).
    /// Fails with ArgumentNullException.</summary>
    public static TweenSequence DelayedCall(float delay, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Tweens.Sequence().AppendInterval(delay).AppendCallback(callback);
    }
}
