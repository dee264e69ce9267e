namespace Engine;

/// <summary>A place on a bone where an attachment is drawn; slots draw by <see cref="DrawOrder"/>, lowest first.</summary>
/// <param name="BoneIndex">The bone's index in <see cref="SkeletonData.Bones"/>.</param>
/// <param name="Attachment">The sprite drawn at the bone, its pivot on the bone's origin; null draws nothing.</param>
/// <param name="AttachmentPath">The asset path the attachment was loaded from; "" without one.</param>
public sealed record SkeletonSlot(string Name, string Bone, int BoneIndex, Sprite? Attachment, string AttachmentPath, int DrawOrder);
