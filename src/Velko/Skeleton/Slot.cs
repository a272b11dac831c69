namespace Velko.Skeleton;

/// <summary>A posed slot: the attachment it shows now (null for none) and its colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public string? Attachment { get; set; }

    public Color Color { get; set; }

    /// <summary>The attachment shown now, or null.</summary>
    public SkeletonAttachment? CurrentAttachment =>
        Attachment is not null && Data.Attachments.TryGetValue(Attachment, out SkeletonAttachment? a) ? a : null;

    internal void SetToSetupPose()
    {
        Attachment = Data.Attachment;
        Color = Data.Color;
    }
}
