using System.Numerics;

namespace Engine;

/// <summary>A bone as the current frame poses it: its local values (setup pose plus keys) and its transform in
/// the skeleton's space, which is the local space of the animation component's object (y up).</summary>
public readonly record struct PosedBone(string Name, float X, float Y, float Rotation, float ScaleX, float ScaleY, Matrix3x2 Skeleton)
{
    /// <summary>The bone's origin in the skeleton's space.</summary>
    public Vector2 Position => Skeleton.Translation;

    /// <summary>Counter-clockwise degrees of the bone's x axis in the skeleton's space.</summary>
    public float SkeletonRotation => MathF.Atan2(Skeleton.M12, Skeleton.M11) * 180f / MathF.PI;
}
