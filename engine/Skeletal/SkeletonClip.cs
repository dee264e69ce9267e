namespace Engine;

/// <summary>A named animation of a skeleton: the keys of the bones it moves and its length in seconds.
/// Before its first key a value is the first key's, after its last key the last key's.</summary>
public sealed record SkeletonClip(string Name, float Duration, IReadOnlyList<BoneTimeline> Timelines);
