using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: 2D physics and animation.

[Publish(typeof(PhysicsBody2D))]
[ScriptMethods(nameof(PhysicsBody2D.AddForce), nameof(PhysicsBody2D.AddImpulse))]
[ScriptReadOnly(nameof(PhysicsBody2D.IsSimulated))]
[ScriptReadWrite(nameof(PhysicsBody2D.BodyType), nameof(PhysicsBody2D.Mass), nameof(PhysicsBody2D.Density), nameof(PhysicsBody2D.GravityScale), nameof(PhysicsBody2D.Velocity), nameof(PhysicsBody2D.AngularVelocity), nameof(PhysicsBody2D.FixedRotation), nameof(PhysicsBody2D.IsBullet), nameof(PhysicsBody2D.LinearDamping), nameof(PhysicsBody2D.AngularDamping))]
static partial class PhysicsBody2DScript;

[Publish(typeof(PhysicsBodyType))]
static partial class PhysicsBodyTypeScript;

[Publish(typeof(BoxShape2D))]
[ScriptReadWrite(nameof(BoxShape2D.Size))]
static partial class BoxShape2DScript;

[Publish(typeof(CircleShape2D))]
[ScriptReadWrite(nameof(CircleShape2D.Radius))]
static partial class CircleShape2DScript;

[Publish(typeof(PhysicsShape2D))]
[ScriptReadOnly(nameof(PhysicsShape2D.AttachedBody), nameof(PhysicsShape2D.IsSimulated))]
[ScriptReadWrite(nameof(PhysicsShape2D.Offset), nameof(PhysicsShape2D.IsTrigger), nameof(PhysicsShape2D.Friction), nameof(PhysicsShape2D.Restitution))]
static partial class PhysicsShape2DScript;

[Publish(typeof(Collision2D))]
[ScriptReadOnly(nameof(Collision2D.OtherShape), nameof(Collision2D.OtherObject), nameof(Collision2D.Shape), nameof(Collision2D.Contacts), nameof(Collision2D.RelativeVelocity), nameof(Collision2D.Normal))]
static partial class Collision2DScript;

[Publish(typeof(Physics2DWorld))]
[ScriptReadOnly(nameof(Physics2DWorld.World), nameof(Physics2DWorld.BodyCount), nameof(Physics2DWorld.PixelsPerMetre))]
[ScriptReadWrite(nameof(Physics2DWorld.Gravity), nameof(Physics2DWorld.FixedTimeStep), nameof(Physics2DWorld.MaxSubSteps))]
static partial class Physics2DWorldScript;

[Publish(typeof(AnimationPlayer))]
[ScriptMethods(nameof(AnimationPlayer.AddClip), nameof(AnimationPlayer.GetClip), nameof(AnimationPlayer.Play), nameof(AnimationPlayer.Stop))]
[ScriptReadOnly(nameof(AnimationPlayer.CurrentClip), nameof(AnimationPlayer.IsPlaying), nameof(AnimationPlayer.Time), nameof(AnimationPlayer.NormalizedTime))]
[ScriptReadWrite(nameof(AnimationPlayer.Clips), nameof(AnimationPlayer.DefaultClip), nameof(AnimationPlayer.Speed))]
static partial class AnimationPlayerScript;

[Publish(typeof(AnimationClip))]
[ScriptMethods(nameof(AnimationClip.FromData), nameof(AnimationClip.FromJson), nameof(AnimationClip.FromFile))]
[ScriptReadOnly(nameof(AnimationClip.Length), nameof(AnimationClip.Events), nameof(AnimationClip.Curves))]
[ScriptReadWrite(nameof(AnimationClip.Loop))]
static partial class AnimationClipScript;
