using System.Numerics;

namespace Engine;

/// <summary>Creates and controls the tweens of the current world (<see cref="World.Current"/>). Every member fails
/// with InvalidOperationException when no world runs.</summary>
public static class Tweens
{
    static TweenRunner Runner => World.Current?.Tweens ?? throw new InvalidOperationException("no world is running");

    /// <summary>A tween of a float from its current value to <paramref name="end"/>. Fails with ArgumentNullException.</summary>
    public static Tweener<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        To(get, set, end, duration, FloatInterpolator.Instance);

    /// <summary>A tween of a 2D vector. Fails with ArgumentNullException.</summary>
    public static Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        To(get, set, end, duration, Vector2Interpolator.Instance);

    /// <summary>A tween of a 3D vector. Fails with ArgumentNullException.</summary>
    public static Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        To(get, set, end, duration, Vector3Interpolator.Instance);

    /// <summary>A tween of a colour. Fails with ArgumentNullException.</summary>
    public static Tweener<Color> To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        To(get, set, end, duration, ColorInterpolator.Instance);

    /// <summary>A tween of any value the interpolator can mix. Fails with ArgumentNullException.</summary>
    public static Tweener<T> To<T>(Func<T> get, Action<T> set, T end, float duration, ITweenInterpolator<T> interpolator)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(interpolator);
        return new Tweener<T>(Runner, get, set, end, duration, interpolator);
    }

    /// <summary>An empty sequence to fill.</summary>
    public static TweenSequence Sequence() => new(Runner);

    /// <summary>Kills every tween, completing each first when asked; returns how many.</summary>
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Kills the tweens with that id; returns how many.</summary>
    public static int Kill(string id, bool complete = false) => Runner.Kill(id, complete);

    public static int PauseAll() => Runner.PauseAll();

    public static int PlayAll() => Runner.PlayAll();

    public static int CompleteAll() => Runner.CompleteAll();

    /// <summary>True when a live tween (playing, or paused unless <paramref name="playingOnly"/>) has that target.</summary>
    public static bool IsTweening(object target, bool playingOnly = false) => Runner.IsTweening(target, playingOnly);

    /// <summary>Steps the tweens set to <see cref="TweenUpdateMode.Manual"/>.</summary>
    public static void ManualUpdate(float deltaTime) => Runner.ManualUpdate(deltaTime);

    public static TweenEase DefaultEase { get => Runner.DefaultEase; set => Runner.DefaultEase = value; }

    public static TweenAutoPlay DefaultAutoPlay { get => Runner.DefaultAutoPlay; set => Runner.DefaultAutoPlay = value; }

    public static bool DefaultAutoKill { get => Runner.DefaultAutoKill; set => Runner.DefaultAutoKill = value; }

    public static float TimeScale { get => Runner.TimeScale; set => Runner.TimeScale = value; }

    public static TweenLogLevel LogLevel { get => Runner.LogLevel; set => Runner.LogLevel = value; }

    public static int PlayingCount => Runner.PlayingCount;

    public static int ActiveCount => Runner.ActiveCount;
}
