/*
 * Holds the changeable pose of one skeleton. The constructor makes a Bone and a Slot for each data
 * entry at the same index, puts them in the setup pose and computes the world transforms. Parent
 * numbers and animation timelines address these lists by index, so their order has to match the
 * data.
 */
namespace Velko.Skeleton;

/// <summary>One posable instance of a <see cref="SkeletonData"/>.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = new Bone(data.Bones[i]);
        Bones = bones;
        var slots = new Slot[data.Slots.Count];
        // Each slot takes its Bone from the array just filled, so bones come first.
        for (int i = 0; i < slots.Length; i++)
            slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].Bone]);
        Slots = slots;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Bones with every parent before its children.</summary>
    public IReadOnlyList<Bone> Bones { get; }

    /// <summary>Slots in draw order.</summary>
    public IReadOnlyList<Slot> Slots { get; }

    public Bone? FindBone(string name)
    {
        foreach (Bone b in Bones)
        {
            if (b.Data.Name == name)
                return b;
        }
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (Slot s in Slots)
        {
            if (s.Data.Name == name)
                return s;
        }
        return null;
    }

    // Indexed loops: these run every frame, and an interface enumerator would allocate.
    public void SetToSetupPose()
    {
        for (int i = 0; i < Bones.Count; i++)
            Bones[i].SetToSetupPose();
        for (int i = 0; i < Slots.Count; i++)
            Slots[i].SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        // One forward pass is enough: a parent's index is lower than its child's, so its transform
        // is already updated. A negative parent marks a root.
        for (int i = 0; i < Bones.Count; i++)
        {
            Bone b = Bones[i];
            b.UpdateWorld(b.Data.Parent < 0 ? null : Bones[b.Data.Parent]);
        }
    }
}
