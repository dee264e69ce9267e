using System.Numerics;

namespace Engine;

/// <summary>A slot as the current frame poses it: its attachment drawn with <see cref="Skeleton"/>, the transform of
/// its bone in the skeleton's space; <see cref="SkeletonAnimation.ToWorld"/> gives the world transform.</summary>
public readonly record struct PosedSlot(string Name, Sprite? Attachment, int DrawOrder, Matrix3x2 Skeleton);
