namespace Engine;

/// <summary>A bone of a skeleton in its setup pose: position, counter-clockwise rotation in degrees and scale,
/// relative to its parent (to the skeleton's object for a root bone).</summary>
/// <param name="Parent">The parent bone's name; "" for a root bone.</param>
/// <param name="ParentIndex">The parent's index in <see cref="SkeletonData.Bones"/>, always lower than this bone's; -1 for a root bone.</param>
public sealed record SkeletonBone(string Name, string Parent, int ParentIndex, float X, float Y, float Rotation, float ScaleX, float ScaleY);
