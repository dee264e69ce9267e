/*
 * Names the curves TweenEasing.Evaluate can apply to a time fraction; a runner's DefaultEase
 * begins as OutQuad.
 */
namespace Engine;

/// <summary>Shapes of the change over a tween's duration.</summary>
public enum TweenEase
{
    /// <summary>
    /// Being first makes this the value of an unset TweenEase.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}
