using System.Numerics;

namespace Engine;

/// <summary>Tweens of transforms and coloured components. Each has the transform or component as target, so
/// <see cref="Tweens.Kill(object, bool)"/> stops it and it dies with the object. All fail with
/// ArgumentNullException for no object and InvalidOperationException when no world runs.</summary>
public static class TweenShortcuts
{
    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Targeted(Tweens.To(() => transform.Position, v => transform.Position = v, end, duration), transform);
    }

    /// <summary>Moves along the world X axis only.</summary>
    public static Tweener<Vector3> MoveXTo(this Transform transform, float x, float duration) =>
        transform.MoveTo(new Vector3(x, 0f, 0f), duration).SetAxis(TweenAxis.X);

    /// <summary>Moves along the world Y axis only.</summary>
    public static Tweener<Vector3> MoveYTo(this Transform transform, float y, float duration) =>
        transform.MoveTo(new Vector3(0f, y, 0f), duration).SetAxis(TweenAxis.Y);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Targeted(Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration), transform);
    }

    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Targeted(Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration), transform);
    }

    /// <summary>Scales to the same value on every axis.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);

    /// <summary>Turns to local Euler angles in degrees, read as <paramref name="mode"/> says.</summary>
    public static Tweener<Vector3> RotateTo(this Transform transform, Vector3 euler, float duration, TweenRotateMode mode = TweenRotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Targeted(Tweens.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, euler, duration), transform);
        switch (mode)
        {
            case TweenRotateMode.Fast:
                tween.EndAdjuster = static (start, end) =>
                    new Vector3(ShortWay(start.X, end.X), ShortWay(start.Y, end.Y), ShortWay(start.Z, end.Z));
                break;
            case TweenRotateMode.WorldAxisAdd:
            case TweenRotateMode.LocalAxisAdd:
                tween.SetRelative();
                break;
        }
        return tween;
    }

    /// <summary>Turns about the Z axis only, the turn of a 2D object.</summary>
    public static Tweener<Vector3> RotateZTo(this Transform transform, float z, float duration, TweenRotateMode mode = TweenRotateMode.Fast) =>
        transform.RotateTo(new Vector3(0f, 0f, z), duration, mode).SetAxis(TweenAxis.Z);

    /// <summary>Changes only the alpha of the colour. Fails with ArgumentNullException.</summary>
    public static Tweener<Color> FadeTo(this IColored colored, float alpha, float duration) =>
        colored.ColorTo(new Color(0f, 0f, 0f, alpha), duration).SetAxis(TweenAxis.W);

    /// <summary>Changes the whole colour. Fails with ArgumentNullException.</summary>
    public static Tweener<Color> ColorTo(this IColored colored, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(colored);
        return Targeted(Tweens.To(() => colored.Color, v => colored.Color = v, end, duration), colored);
    }

    static Tweener<T> Targeted<T>(Tweener<T> tween, object target)
    {
        tween.SetTarget(target);
        return tween;
    }

    // the end angle within half a turn of the start
    static float ShortWay(float start, float end)
    {
        float diff = (end - start) % 360f;
        if (diff > 180f) diff -= 360f;
        else if (diff <= -180f) diff += 360f;
        return start + diff;
    }
}
