namespace Velko.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks, itself a tween (so sequences nest, loop and ease).
/// Children are driven by the sequence, not by the manager. Items added after it has completed extend
/// it and it plays on into them (kept alive with <see cref="Tween.SetAutoKill"/> false).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastTime;
    private bool _fresh;
    private float _lastAppendStart;

    internal Sequence()
    {
        // A timeline runs at its children's pace unless eased on purpose.
        SetEase(Ease.Linear);
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _items.Count;

    /// <summary>Places <paramref name="tween"/> after everything on the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start and moves everything else after it.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        float shift = tween.TimelineDuration;
        for (int i = 0; i < _items.Count; i++)
            _items[i] = _items[i] with { Time = _items[i].Time + shift };
        _items.Insert(0, new Item(0f, tween, null));
        _lastAppendStart = 0f;
        Recalculate();
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds, alongside what is there.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Adopt(tween);
        AddSorted(new Item(Math.Max(0f, time), tween, null));
        _lastAppendStart = Math.Max(0f, time);
        Recalculate();
        return this;
    }

    /// <summary>Places <paramref name="tween"/> alongside the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        ReopenIfExtended();
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the start, moving everything after it.</summary>
    public Sequence PrependInterval(float seconds)
    {
        float shift = Math.Max(0f, seconds);
        for (int i = 0; i < _items.Count; i++)
            _items[i] = _items[i] with { Time = _items[i].Time + shift };
        Duration += shift;
        ReopenIfExtended();
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AddSorted(new Item(Math.Max(0f, time), null, callback));
        Recalculate();
        return this;
    }

    internal void Remove(Tween tween)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (ReferenceEquals(_items[i].Tween, tween))
            {
                _items.RemoveAt(i);
                return;
            }
        }
    }

    internal void Recalculate()
    {
        float end = Duration;
        foreach (Item item in _items)
            end = Math.Max(end, item.Time + (item.Tween?.TimelineDuration ?? 0f));
        if (end > Duration)
        {
            Duration = end;
            ReopenIfExtended();
        }
        Parent?.Recalculate();
    }

    private void ReopenIfExtended()
    {
        // A completed, kept-alive sequence plays on into what was added.
        if (IsComplete && IsActive && Parent is null)
            ReopenAfterCompletion();
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this))
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Parent is not null)
            throw new InvalidOperationException("This tween already belongs to a sequence: a tween can be placed in one sequence only.");
        if (!tween.IsActive)
            throw new InvalidOperationException("This tween was killed: build a new one to place it in a sequence.");
        if (tween.IsStarted)
            throw new InvalidOperationException("This tween has already started: place tweens in a sequence before they run.");
        tween.Manager?.Forget(tween);
        tween.Parent = this;
        tween.Manager = Manager;
    }

    private void AddSorted(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Time > item.Time)
            i--;
        _items.Insert(i, item);
    }

    protected override void Startup(bool first)
    {
        _lastTime = 0f;
        _fresh = true;
    }

    protected override void Apply(float t, float eased, int increments, bool fire)
    {
        float time = eased * Duration;
        float from = _fresh ? -1f : _lastTime;
        _fresh = false;
        _lastTime = time;
        if (time < from && LoopType != LoopType.Yoyo)
        {
            // A new cycle of a restarting loop: back to the start silently, then play forward.
            for (int i = _items.Count - 1; i >= 0; i--)
                Drive(_items[i], from, 0f, fire: false, atEnd: false);
            from = -1f;
        }
        if (time >= from)
        {
            bool atEnd = time >= Duration;
            for (int i = 0; i < _items.Count; i++)
                Drive(_items[i], from, time, fire, atEnd);
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
                Drive(_items[i], from, time, fire, atEnd: false);
        }
    }

    private static void Drive(Item item, float from, float to, bool fire, bool atEnd)
    {
        if (item.Tween is { } tween)
        {
            float end = item.Time + tween.TimelineDuration;
            // Only children whose span the playhead touched move: the others keep their state. One the
            // playhead left backwards was put back when it left, so a step before its start leaves it alone
            // (moving it again would write its start values over the children before it).
            if (Math.Max(from, to) < item.Time)
                return;
            // Writing a finished child's end value again would undo what later children did to the same value.
            if (Math.Min(from, to) >= end && tween.IsComplete)
                return;
            tween.SetTimelinePosition(to - item.Time, fire, atEnd);
        }
        else if (fire && item.Callback is { } callback)
        {
            bool forward = from < item.Time && to >= item.Time;
            bool backward = from > item.Time && to <= item.Time;
            if (forward || backward)
                callback();
        }
    }

    private readonly record struct Item(float Time, Tween? Tween, Action? Callback);
}
