/*
 * Collects optional tween settings in nullable properties, filled directly or by chained setters,
 * for Tween.SetAs to apply to each tween. SetAs skips a null property, so a null id, target or
 * callback cannot clear the tween's own.
 */
namespace Engine;

/// <summary>Settings to give several tweens at once with <see cref="Tween.SetAs(TweenParams)"/>; only what was set is applied.</summary>
public sealed class TweenParams
{
    public TweenEase? Ease { get; set; }
    public EaseFunction? EaseFunction { get; set; }
    public float? Delay { get; set; }
    /// <summary>
    /// SetAs hands this to Tween.SetLoops, where 0 becomes 1 and a negative count becomes -1.
    /// </summary>
    public int? Loops { get; set; }
    public TweenLoop? LoopType { get; set; }
    public string? Id { get; set; }
    public object? Target { get; set; }
    public bool? IsRelative { get; set; }
    public bool? AutoKill { get; set; }
    public TweenCallback? OnStart { get; set; }
    public TweenCallback? OnPlay { get; set; }
    public TweenCallback? OnUpdate { get; set; }
    public TweenCallback? OnStepComplete { get; set; }
    public TweenCallback? OnComplete { get; set; }
    public TweenCallback? OnKill { get; set; }
    public TweenCallback? OnPause { get; set; }
    public TweenCallback? OnRewind { get; set; }

    /// <summary>
    /// Clears the function because SetAs applies it after Ease, so a leftover one would win.
    /// </summary>
    public TweenParams SetEase(TweenEase ease) { Ease = ease; EaseFunction = null; return this; }
    public TweenParams SetEase(EaseFunction ease) { EaseFunction = ease; Ease = null; return this; }
    public TweenParams SetDelay(float delay) { Delay = delay; return this; }
    /// <summary>
    /// Sets the loop type even when the argument is omitted, so Restart then replaces the tween's
    /// own type.
    /// </summary>
    public TweenParams SetLoops(int count, TweenLoop type = TweenLoop.Restart) { Loops = count; LoopType = type; return this; }
    public TweenParams SetId(string? id) { Id = id; return this; }
    public TweenParams SetTarget(object? target) { Target = target; return this; }
    public TweenParams SetRelative(bool relative = true) { IsRelative = relative; return this; }
    public TweenParams SetAutoKill(bool autoKill = true) { AutoKill = autoKill; return this; }
}
