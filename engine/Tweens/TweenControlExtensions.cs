using System.Collections;

namespace Engine;

/// <summary>Ways to wait for tweens from frame-stepped tasks, and to ask after the tweens of a transform.</summary>
public static class TweenControlExtensions
{
    /// <summary>A wait for a task to yield: it ends in the first task step after the tween completed or was killed.
    /// Fails with ArgumentNullException.</summary>
    public static IEnumerator WaitForCompletion(this Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return Wait(tween);

        static IEnumerator Wait(Tween tween)
        {
            while (tween.IsActive && !tween.IsComplete) yield return null;
        }
    }

    /// <summary>True when a live tween (playing, or paused unless <paramref name="playingOnly"/>) targets the transform.
    /// Fails with InvalidOperationException when no world runs.</summary>
    public static bool IsTweening(this Transform transform, bool playingOnly = false) => Tweens.IsTweening(transform, playingOnly);

    /// <summary>Kills the tweens that target the transform; returns how many. Fails with InvalidOperationException when no world runs.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}
