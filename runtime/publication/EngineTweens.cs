/*
 * Declares, through attributes on bodiless static partial classes, which tween types and members
 * are published to scripts. Each class pairs one Publish type with lists that sort its members
 * into methods, read-only values, read-write values and extension methods, so the list a name sits
 * in decides the access it declares. Names go through nameof, so renaming or removing an engine
 * member breaks the build here instead of leaving a stale string. Some types are published with no
 * member list at all. The generic Tweener is published once per closed value type, float, Vector3
 * and Color, each under its own explicit script name, and those three lists repeat the same
 * members.
 */
using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: the tween engine.

[Publish(typeof(TweenAutoPlay))]
static partial class TweenAutoPlayScript;

[Publish(typeof(TweenAxis))]
static partial class TweenAxisScript;

[Publish(typeof(TweenEase))]
static partial class TweenEaseScript;

[Publish(typeof(TweenLogLevel))]
static partial class TweenLogLevelScript;

[Publish(typeof(TweenLoop))]
static partial class TweenLoopScript;

[Publish(typeof(TweenPathMode))]
static partial class TweenPathModeScript;

[Publish(typeof(TweenPathType))]
static partial class TweenPathTypeScript;

[Publish(typeof(TweenRotateMode))]
static partial class TweenRotateModeScript;

[Publish(typeof(TweenScrambleMode))]
static partial class TweenScrambleModeScript;

[Publish(typeof(TweenKind))]
static partial class TweenKindScript;

[Publish(typeof(TweenUpdateMode))]
static partial class TweenUpdateModeScript;

[Publish(typeof(Tweens))]
[ScriptMethods(nameof(Tweens.To), nameof(Tweens.Sequence), nameof(Tweens.KillAll), nameof(Tweens.Kill), nameof(Tweens.PauseAll), nameof(Tweens.PlayAll), nameof(Tweens.CompleteAll), nameof(Tweens.IsTweening), nameof(Tweens.ManualUpdate))]
[ScriptReadOnly(nameof(Tweens.PlayingCount), nameof(Tweens.ActiveCount))]
[ScriptReadWrite(nameof(Tweens.DefaultEase), nameof(Tweens.DefaultAutoPlay), nameof(Tweens.DefaultAutoKill), nameof(Tweens.TimeScale), nameof(Tweens.LogLevel))]
static partial class TweensScript;

[Publish(typeof(VirtualTweens))]
[ScriptMethods(nameof(VirtualTweens.Float), nameof(VirtualTweens.DelayedCall))]
static partial class VirtualTweensScript;

[Publish(typeof(TweenEaseFactory))]
[ScriptMethods(nameof(TweenEaseFactory.FromCurve), nameof(TweenEaseFactory.FromFunction), nameof(TweenEaseFactory.StopMotion))]
static partial class TweenEaseFactoryScript;

// Settings such as Delay, Loops, Ease, Id, Target and AutoKill are listed read-only because
// scripts change them through the matching Set methods; TimeScale is the one value listed as
// writable. The callbacks, OnStart to OnRewind, are methods here, while TweenParams lists the same
// names as read-write values, so an entry can't be copied between the two unchanged. nameof yields
// only the simple name, so nameof(Tween.SetEase) gives "SetEase" and can't single out one
// overload. Extension methods need one ScriptExtensions attribute per declaring class, hence two
// here. Kind is left to the sequence and tweener entries.
[Publish(typeof(Tween))]
[ScriptMethods(nameof(Tween.SetDelay), nameof(Tween.SetLoops), nameof(Tween.SetEase), nameof(Tween.SetRelative), nameof(Tween.SetAutoKill), nameof(Tween.SetId), nameof(Tween.SetTarget), nameof(Tween.SetUpdate), nameof(Tween.SetAs), nameof(Tween.OnStart), nameof(Tween.OnPlay), nameof(Tween.OnUpdate), nameof(Tween.OnStepComplete), nameof(Tween.OnComplete), nameof(Tween.OnKill), nameof(Tween.OnPause), nameof(Tween.OnRewind), nameof(Tween.Play), nameof(Tween.Pause), nameof(Tween.TogglePause), nameof(Tween.Restart), nameof(Tween.Rewind), nameof(Tween.Complete), nameof(Tween.Goto), nameof(Tween.Kill))]
[ScriptReadOnly(nameof(Tween.Duration), nameof(Tween.TotalDuration), nameof(Tween.Elapsed), nameof(Tween.IsActive), nameof(Tween.IsPlaying), nameof(Tween.IsComplete), nameof(Tween.HasStarted), nameof(Tween.IsNested), nameof(Tween.Delay), nameof(Tween.Loops), nameof(Tween.LoopType), nameof(Tween.CompletedLoops), nameof(Tween.Ease), nameof(Tween.EaseFunction), nameof(Tween.IsRelative), nameof(Tween.AutoKill), nameof(Tween.Id), nameof(Tween.Target), nameof(Tween.IgnoreTimeScale), nameof(Tween.UpdateMode))]
[ScriptReadWrite(nameof(Tween.TimeScale))]
[ScriptExtensions(typeof(TweenSettingsExtensions), nameof(TweenSettingsExtensions.SetEaseOf), nameof(TweenSettingsExtensions.SetTargetOf),
    nameof(TweenSettingsExtensions.SetDelayOf), nameof(TweenSettingsExtensions.SetLoopsOf), nameof(TweenSettingsExtensions.SetRelativeOf))]
[ScriptExtensions(typeof(TweenControlExtensions), nameof(TweenControlExtensions.WaitForCompletion))]
static partial class TweenScript;

[Publish(typeof(TweenSequence))]
[ScriptMethods(nameof(TweenSequence.Append), nameof(TweenSequence.Prepend), nameof(TweenSequence.Insert), nameof(TweenSequence.Join), nameof(TweenSequence.AppendInterval), nameof(TweenSequence.PrependInterval), nameof(TweenSequence.AppendCallback), nameof(TweenSequence.InsertCallback))]
[ScriptReadOnly(nameof(TweenSequence.Kind), nameof(TweenSequence.Entries))]
static partial class TweenSequenceScript;

[Publish(typeof(TweenParams))]
[ScriptConstructors]
[ScriptMethods(nameof(TweenParams.SetEase), nameof(TweenParams.SetDelay), nameof(TweenParams.SetLoops), nameof(TweenParams.SetId), nameof(TweenParams.SetTarget), nameof(TweenParams.SetRelative), nameof(TweenParams.SetAutoKill))]
[ScriptReadWrite(nameof(TweenParams.Ease), nameof(TweenParams.EaseFunction), nameof(TweenParams.Delay), nameof(TweenParams.Loops), nameof(TweenParams.LoopType), nameof(TweenParams.Id), nameof(TweenParams.Target), nameof(TweenParams.IsRelative), nameof(TweenParams.AutoKill), nameof(TweenParams.OnStart), nameof(TweenParams.OnPlay), nameof(TweenParams.OnUpdate), nameof(TweenParams.OnStepComplete), nameof(TweenParams.OnComplete), nameof(TweenParams.OnKill), nameof(TweenParams.OnPause), nameof(TweenParams.OnRewind))]
static partial class TweenParamsScript;

[Publish(typeof(TweenSequenceable))]
[ScriptReadOnly(nameof(TweenSequenceable.Sequence), nameof(TweenSequenceable.StartTime), nameof(TweenSequenceable.Duration), nameof(TweenSequenceable.Kind))]
static partial class TweenSequenceableScript;

[Publish(typeof(Tweener<float>), "Engine.FloatTweener")]
[ScriptMethods(nameof(Tweener<float>.From), nameof(Tweener<float>.ChangeEndValue), nameof(Tweener<float>.ChangeStartValue), nameof(Tweener<float>.SetAxis), nameof(Tweener<float>.SetSnapping))]
[ScriptReadOnly(nameof(Tweener<float>.Kind), nameof(Tweener<float>.StartValue), nameof(Tweener<float>.EndValue), nameof(Tweener<float>.Axis), nameof(Tweener<float>.Snapping))]
static partial class FloatTweenerScript;

[Publish(typeof(Tweener<System.Numerics.Vector3>), "Engine.Vector3Tweener")]
[ScriptMethods(nameof(Tweener<System.Numerics.Vector3>.From), nameof(Tweener<System.Numerics.Vector3>.ChangeEndValue), nameof(Tweener<System.Numerics.Vector3>.ChangeStartValue), nameof(Tweener<System.Numerics.Vector3>.SetAxis), nameof(Tweener<System.Numerics.Vector3>.SetSnapping))]
[ScriptReadOnly(nameof(Tweener<System.Numerics.Vector3>.Kind), nameof(Tweener<System.Numerics.Vector3>.StartValue), nameof(Tweener<System.Numerics.Vector3>.EndValue), nameof(Tweener<System.Numerics.Vector3>.Axis), nameof(Tweener<System.Numerics.Vector3>.Snapping))]
static partial class Vector3TweenerScript;

[Publish(typeof(Tweener<Color>), "Engine.ColorTweener")]
[ScriptMethods(nameof(Tweener<Color>.From), nameof(Tweener<Color>.ChangeEndValue), nameof(Tweener<Color>.ChangeStartValue), nameof(Tweener<Color>.SetAxis), nameof(Tweener<Color>.SetSnapping))]
[ScriptReadOnly(nameof(Tweener<Color>.Kind), nameof(Tweener<Color>.StartValue), nameof(Tweener<Color>.EndValue), nameof(Tweener<Color>.Axis), nameof(Tweener<Color>.Snapping))]
static partial class ColorTweenerScript;
