namespace Engine;

/// <summary>The keys of one bone in one animation, each list by time. A bone without keys of a kind keeps its setup value of that kind.</summary>
/// <param name="BoneIndex">The bone's index in <see cref="SkeletonData.Bones"/>.</param>
public sealed record BoneTimeline(string Bone, int BoneIndex, IReadOnlyList<RotateKey> Rotate, IReadOnlyList<VectorKey> Translate, IReadOnlyList<VectorKey> Scale);
