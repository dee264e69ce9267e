using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of skeletal animation: the component, the skeleton data and what they are made of.

[Publish(typeof(SkeletonAnimation))]
[ScriptMethods(nameof(SkeletonAnimation.Rebuild), nameof(SkeletonAnimation.Advance), nameof(SkeletonAnimation.FindBone))]
[ScriptReadOnly(nameof(SkeletonAnimation.BuiltData), nameof(SkeletonAnimation.IsBuilt), nameof(SkeletonAnimation.Time), nameof(SkeletonAnimation.Bones), nameof(SkeletonAnimation.Slots))]
[ScriptReadWrite(nameof(SkeletonAnimation.SkeletonData), nameof(SkeletonAnimation.AnimationName), nameof(SkeletonAnimation.Loop), nameof(SkeletonAnimation.TimeScale), nameof(SkeletonAnimation.Color))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.FadeTo), nameof(TweenShortcuts.ColorTo))]
static partial class SkeletonAnimationScript;

[Publish(typeof(SkeletonData))]
[ScriptMethods(nameof(SkeletonData.FromJson), nameof(SkeletonData.FromFile), nameof(SkeletonData.FindAnimation), nameof(SkeletonData.IndexOfBone))]
[ScriptReadOnly(nameof(SkeletonData.Extension), nameof(SkeletonData.Bones), nameof(SkeletonData.Slots), nameof(SkeletonData.Animations))]
static partial class SkeletonDataScript;

[Publish(typeof(SkeletonBone))]
[ScriptReadOnly(nameof(SkeletonBone.Name), nameof(SkeletonBone.Parent), nameof(SkeletonBone.ParentIndex), nameof(SkeletonBone.X), nameof(SkeletonBone.Y), nameof(SkeletonBone.Rotation), nameof(SkeletonBone.ScaleX), nameof(SkeletonBone.ScaleY))]
static partial class SkeletonBoneScript;

[Publish(typeof(SkeletonSlot))]
[ScriptReadOnly(nameof(SkeletonSlot.Name), nameof(SkeletonSlot.Bone), nameof(SkeletonSlot.BoneIndex), nameof(SkeletonSlot.Attachment), nameof(SkeletonSlot.AttachmentPath), nameof(SkeletonSlot.DrawOrder))]
static partial class SkeletonSlotScript;

[Publish(typeof(SkeletonClip))]
[ScriptReadOnly(nameof(SkeletonClip.Name), nameof(SkeletonClip.Duration), nameof(SkeletonClip.Timelines))]
static partial class SkeletonClipScript;

[Publish(typeof(BoneTimeline))]
[ScriptReadOnly(nameof(BoneTimeline.Bone), nameof(BoneTimeline.BoneIndex), nameof(BoneTimeline.Rotate), nameof(BoneTimeline.Translate), nameof(BoneTimeline.Scale))]
static partial class BoneTimelineScript;

[Publish(typeof(RotateKey))]
[ScriptReadOnly(nameof(RotateKey.Time), nameof(RotateKey.Angle), nameof(RotateKey.Curve))]
static partial class RotateKeyScript;

[Publish(typeof(VectorKey))]
[ScriptReadOnly(nameof(VectorKey.Time), nameof(VectorKey.X), nameof(VectorKey.Y), nameof(VectorKey.Curve))]
static partial class VectorKeyScript;

[Publish(typeof(KeyCurve))]
static partial class KeyCurveScript;

[Publish(typeof(PosedBone))]
[ScriptReadOnly(nameof(PosedBone.Name), nameof(PosedBone.X), nameof(PosedBone.Y), nameof(PosedBone.Rotation), nameof(PosedBone.ScaleX), nameof(PosedBone.ScaleY), nameof(PosedBone.Position), nameof(PosedBone.SkeletonRotation))]
static partial class PosedBoneScript;

[Publish(typeof(PosedSlot))]
[ScriptReadOnly(nameof(PosedSlot.Name), nameof(PosedSlot.Attachment), nameof(PosedSlot.DrawOrder))]
static partial class PosedSlotScript;
