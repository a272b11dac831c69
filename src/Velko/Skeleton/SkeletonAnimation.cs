namespace Velko.Skeleton;

/// <summary>A named animation: bone and slot timelines over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonAnimation
{
    public SkeletonAnimation(string name, IReadOnlyList<BoneTimeline> bones, IReadOnlyList<SlotTimeline> slots)
    {
        Name = name;
        BoneTimelines = bones;
        SlotTimelines = slots;
        float d = 0f;
        foreach (BoneTimeline b in bones)
            d = Math.Max(d, b.Times[^1]);
        foreach (SlotTimeline s in slots)
            d = Math.Max(d, s.Times[^1]);
        Duration = d;
    }

    public string Name { get; }

    /// <summary>Seconds of one play-through: the time of the last key.</summary>
    public float Duration { get; }

    public IReadOnlyList<BoneTimeline> BoneTimelines { get; }

    public IReadOnlyList<SlotTimeline> SlotTimelines { get; }

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/>, blended over its current pose by
    /// <paramref name="alpha"/> (1 replaces it). Attachments switch once alpha reaches one half.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        // Indexed loops: this runs every frame, and an interface enumerator would allocate.
        for (int b = 0; b < BoneTimelines.Count; b++)
        {
            BoneTimeline tl = BoneTimelines[b];
            Bone bone = skeleton.Bones[tl.Bone];
            BoneData setup = bone.Data;
            (float x, float y) = tl.Evaluate(time);
            switch (tl.Kind)
            {
                case BoneTimelineKind.Rotate:
                    bone.Rotation += (setup.Rotation + x - bone.Rotation) * alpha;
                    break;
                case BoneTimelineKind.Translate:
                    bone.X += (setup.X + x - bone.X) * alpha;
                    bone.Y += (setup.Y + y - bone.Y) * alpha;
                    break;
                case BoneTimelineKind.Scale:
                    bone.ScaleX += (setup.ScaleX * x - bone.ScaleX) * alpha;
                    bone.ScaleY += (setup.ScaleY * y - bone.ScaleY) * alpha;
                    break;
            }
        }
        for (int k = 0; k < SlotTimelines.Count; k++)
        {
            SlotTimeline tl = SlotTimelines[k];
            Slot slot = skeleton.Slots[tl.Slot];
            if (tl.Attachments is { } names)
            {
                int i = tl.KeyAt(time);
                if (alpha >= 0.5f)
                    slot.Attachment = i < 0 ? slot.Data.Attachment : names[i];
            }
            else
            {
                Color target = tl.ColorAt(time);
                slot.Color = Color.Lerp(slot.Color, target, alpha);
            }
        }
    }
}
