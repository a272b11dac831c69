namespace Velko.Skeleton;

/// <summary>One animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>For a queued entry: seconds of the previous entry's track time after which it starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds since the entry started (negative while an initial delay runs).</summary>
    public float TrackTime
    {
        get => (float)Time;
        internal set => Time = value;
    }

    // The track time the state keeps: a float that only grows loses the frame times added to it (after ten
    // hours at 60 frames a second a half-second loop counted 73,089 play-throughs instead of 72,000).
    internal double Time;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which this entry blends in over the one it replaced.</summary>
    public float MixDuration { get; internal set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry being blended out, while the mix runs.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    internal bool PlayedThrough;

    /// <summary>Whether this entry's end has been raised (it plays no more).</summary>
    public bool Ended { get; internal set; }

    /// <summary>Time into the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            double t = Math.Max(0.0, Time);
            float d = Animation.Duration;
            if (d <= 0f)
                return 0f;
            return Loop ? (float)(t % d) : (float)Math.Min(t, d);
        }
    }

    /// <summary>Whether a non-looping entry has played through.</summary>
    public bool IsComplete => !Loop && Time >= Animation.Duration;

    public override string ToString() => Animation.Name;
}
