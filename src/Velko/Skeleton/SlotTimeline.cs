namespace Velko.Skeleton;

/// <summary>
/// Keys of one slot: attachment switches (stepped; a null name hides the slot) or colours (linear).
/// Exactly one of <see cref="Attachments"/> and <see cref="Colors"/> is set.
/// </summary>
public sealed record SlotTimeline(int Slot, float[] Times, string?[]? Attachments, Color[]? Colors)
{
    /// <summary>Index of the last key at or before <paramref name="time"/>, -1 before the first.</summary>
    public int KeyAt(float time)
    {
        int i = -1;
        while (i + 1 < Times.Length && Times[i + 1] <= time)
            i++;
        return i;
    }

    public Color ColorAt(float time)
    {
        Color[] c = Colors!;
        int i = KeyAt(time);
        if (i < 0)
            return c[0];
        if (i >= Times.Length - 1)
            return c[^1];
        float t = (time - Times[i]) / (Times[i + 1] - Times[i]);
        return Color.Lerp(c[i], c[i + 1], t);
    }
}
