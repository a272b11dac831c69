namespace Velko.Skeleton;

/// <summary>
/// Plays animations of one skeleton on numbered tracks. Setting an animation replaces a track's current
/// entry (blending over the mix time when one is set); adding one queues it. The events run after the
/// state has changed: <see cref="Start"/> when an entry becomes current, <see cref="Complete"/> each time it
/// finishes a play-through (every loop), <see cref="End"/> when it is replaced, cleared or its mix-out ends.
/// Main thread only.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly Dictionary<(string From, string To), float> _mixes = new();
    private readonly Queue<(EventKind Kind, TrackEntry Entry)> _events = new();
    private bool _draining;

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SkeletonData Data { get; }

    /// <summary>Mix time between any two animations without a mix of their own.</summary>
    public float DefaultMix { get; set; }

    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry>? End;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public void SetMix(string from, string to, float duration) => _mixes[(from, to)] = Math.Max(0f, duration);

    public float GetMix(SkeletonAnimation from, SkeletonAnimation to) =>
        _mixes.TryGetValue((from.Name, to.Name), out float d) ? d : DefaultMix;

    /// <summary>The entry playing on <paramref name="track"/>, or null.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays <paramref name="animationName"/> on the track now, dropping what was queued there.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        TrackEntry entry = NewEntry(track, animationName, loop);
        TrackEntry? current = GetCurrent(track);
        if (current is not null)
            DropQueue(current);
        SetCurrent(track, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the track's last entry. A delay of 0 or less counts back from
    /// the end of the last entry's first play-through (minus the mix time); on an empty track it is an initial wait.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay)
    {
        TrackEntry entry = NewEntry(track, animationName, loop);
        TrackEntry? last = GetCurrent(track);
        if (last is null)
        {
            SetCurrent(track, entry);
            entry.Time = -Math.Max(0f, delay);
            Drain();
            return entry;
        }
        while (last.Next is not null)
            last = last.Next;
        if (delay <= 0f)
            delay = Math.Max(0f, last.Animation.Duration - GetMix(last.Animation, entry.Animation) + delay);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track: its entry ends and nothing queued plays.</summary>
    public void ClearTrack(int track)
    {
        TrackEntry? current = GetCurrent(track);
        if (current is null)
            return;
        DropQueue(current);
        if (current.MixingFrom is { } from)
        {
            current.MixingFrom = null;
            Ended(from);
        }
        _tracks[track] = null;
        Ended(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
            ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds, starting queued entries and raising events.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            TrackEntry? entry = _tracks[i];
            if (entry is null)
                continue;
            float dt = delta * entry.TimeScale;
            Advance(entry, dt);
            if (entry.MixingFrom is { } from)
            {
                from.Time += dt * from.TimeScale;
                entry.MixTime += dt;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Ended(from);
                }
            }
            if (entry.Next is { } next && entry.Time >= next.Delay)
            {
                float leftover = (float)(entry.Time - next.Delay);
                entry.Next = null;
                SetCurrent(i, next);
                next.Time = 0.0;
                Advance(next, leftover);
            }
        }
        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/>: setup pose, then each track, a mix-out under its mix-in.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (TrackEntry? entry in _tracks)
        {
            if (entry is null)
                continue;
            float alpha = 1f;
            if (entry.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.AnimationTime, 1f);
                alpha = entry.MixDuration <= 0f ? 1f : Math.Min(1f, entry.MixTime / entry.MixDuration);
            }
            if (entry.Time >= 0.0)
                entry.Animation.Apply(skeleton, entry.AnimationTime, alpha);
        }
        skeleton.UpdateWorldTransform();
    }

    private void Advance(TrackEntry entry, float dt)
    {
        double before = entry.Time;
        entry.Time += dt;
        float d = entry.Animation.Duration;
        if (entry.Time < 0.0)
            return;
        if (d <= 0f)
        {
            // A keyless (or single-instant) animation is played through as soon as it runs.
            if (!entry.PlayedThrough)
            {
                entry.PlayedThrough = true;
                Raise(EventKind.Complete, entry);
            }
            return;
        }
        if (entry.Loop)
        {
            long crossed = (long)Math.Floor(entry.Time / d) - (long)Math.Floor(Math.Max(0.0, before) / d);
            for (long k = 0; k < crossed; k++)
                Raise(EventKind.Complete, entry);
        }
        else if (before < d && entry.Time >= d)
        {
            Raise(EventKind.Complete, entry);
        }
    }

    private TrackEntry NewEntry(int track, string animationName, bool loop)
    {
        if (track < 0)
            throw new ArgumentOutOfRangeException(nameof(track), track, "Track numbers start at 0.");
        SkeletonAnimation animation = Data.FindAnimation(animationName) ?? throw new ArgumentException(
            $"The skeleton has no animation '{animationName}'; it has: {string.Join(", ", Data.Animations.Select(a => a.Name))}.",
            nameof(animationName));
        return new TrackEntry(track, animation, loop);
    }

    private void SetCurrent(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track)
            _tracks.Add(null);
        TrackEntry? current = _tracks[track];
        _tracks[track] = entry;
        if (current is not null)
        {
            // Only one entry blends out at a time: one still blending out when replaced again ends now.
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                Ended(older);
            }
            float mix = GetMix(current.Animation, entry.Animation);
            if (mix > 0f)
            {
                entry.MixingFrom = current;
                entry.MixDuration = mix;
                entry.MixTime = 0f;
            }
            else
            {
                Ended(current);
            }
        }
        Raise(EventKind.Start, entry);
    }

    private static void DropQueue(TrackEntry entry)
    {
        // Queued entries never started, so they raise nothing.
        entry.Next = null;
    }

    private void Ended(TrackEntry entry)
    {
        if (entry.Ended)
            return;
        entry.Ended = true;
        Raise(EventKind.End, entry);
    }

    private void Raise(EventKind kind, TrackEntry entry) => _events.Enqueue((kind, entry));

    private void Drain()
    {
        // Handlers may set animations; their events join the queue and run in order, not nested.
        if (_draining)
            return;
        _draining = true;
        try
        {
            while (_events.TryDequeue(out (EventKind Kind, TrackEntry Entry) e))
            {
                switch (e.Kind)
                {
                    case EventKind.Start: Start?.Invoke(e.Entry); break;
                    case EventKind.Complete: Complete?.Invoke(e.Entry); break;
                    case EventKind.End: End?.Invoke(e.Entry); break;
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }

    private enum EventKind
    {
        Start,
        Complete,
        End,
    }
}
