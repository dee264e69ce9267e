namespace Engine;

/// <summary>The arithmetic a <see cref="Tweener{T}"/> needs for one value type.</summary>
public interface ITweenInterpolator<T>
{
    /// <summary>The value <paramref name="t"/> of the way from a to b; t may leave 0..1 for eases that overshoot.</summary>
    T Lerp(T a, T b, float t);

    T Add(T a, T b);

    T Subtract(T a, T b);

    T Scale(T a, float k);

    /// <summary>The value with each component rounded to a whole number.</summary>
    T Round(T value);

    /// <summary><paramref name="current"/> with only the component <paramref name="axis"/> taken from <paramref name="value"/>.</summary>
    T TakeAxis(T current, T value, TweenAxis axis);
}
