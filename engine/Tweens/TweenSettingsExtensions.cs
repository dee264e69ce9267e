namespace Engine;

/// <summary>Settings that keep the tween's own type, so C# chains can go on with members of a tweener or sequence.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEaseOf<T>(this T tween, TweenEase ease) where T : Tween { tween.SetEase(ease); return tween; }

    public static T SetTargetOf<T>(this T tween, object? target) where T : Tween { tween.SetTarget(target); return tween; }

    public static T SetDelayOf<T>(this T tween, float delay) where T : Tween { tween.SetDelay(delay); return tween; }

    public static T SetLoopsOf<T>(this T tween, int count, TweenLoop type = TweenLoop.Restart) where T : Tween
    {
        tween.SetLoops(count, type);
        return tween;
    }

    public static T SetRelativeOf<T>(this T tween, bool relative = true) where T : Tween { tween.SetRelative(relative); return tween; }
}
