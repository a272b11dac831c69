namespace Velko.Skeleton;

/// <summary>
/// A slot of the setup pose: the bone it hangs on, the attachment it shows at setup (null shows nothing),
/// its colour and the attachments it can show by name. Slots draw in their order.
/// </summary>
public sealed record SlotData(string Name, int Bone, string? Attachment, Color Color, IReadOnlyDictionary<string, SkeletonAttachment> Attachments);
