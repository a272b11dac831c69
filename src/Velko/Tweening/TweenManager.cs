namespace Velko.Tweening;

/// <summary>
/// Runs the tweens of one player: the player calls <see cref="Run"/> after the behaviours' Update,
/// after LateUpdate and after each FixedUpdate step. Nothing here allocates per frame once tweens run.
/// Main thread only.
/// </summary>
public sealed class TweenManager
{
    internal const Ease FallbackEase = Ease.OutQuad;

    private readonly Player _player;
    private readonly List<Tween> _active = new(256);
    private readonly List<Tween> _added = new(64);
    private bool _running;
    private int _forgotten;

    internal TweenManager(Player player)
    {
        _player = player;
    }

    /// <summary>The easing of tweens whose easing is <see cref="Ease.Unset"/>.</summary>
    public Ease DefaultEase { get; set; } = FallbackEase;

    /// <summary>Speed factor for every tween, on top of the player's time scale for scaled tweens.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The random source of shakes; reseed it to make shakes repeat.</summary>
    public Random Random { get; private set; } = new();

    /// <summary>Tweens the manager drives (top-level ones; sequences drive their children).</summary>
    public int ActiveCount => _active.Count + _added.Count - _forgotten;

    public void SetRandomSeed(int seed) => Random = new Random(seed);

    /// <summary>Default easing and speed again; running tweens go on.</summary>
    public void RestoreDefaults()
    {
        DefaultEase = FallbackEase;
        TimeScale = 1f;
    }

    /// <summary>Back to the defaults and no tweens (the tweens are killed without completing).</summary>
    public void Reset()
    {
        KillAll();
        DefaultEase = FallbackEase;
        TimeScale = 1f;
        Random = new Random();
    }

    internal void Add(Tween tween)
    {
        tween.Manager = this;
        tween.QueuedForAdd = true;
        _added.Add(tween);
    }

    /// <summary>Takes a tween off the frame lists (killed, or placed in a sequence).</summary>
    internal void Forget(Tween tween)
    {
        if (tween.QueuedForAdd)
        {
            tween.QueuedForAdd = false;
            _added.Remove(tween);
            return;
        }
        int i = _active.IndexOf(tween);
        if (i < 0)
            return;
        if (_running)
        {
            // Compacted after the pass, so the loop's indices stay valid.
            _active[i] = null!;
            _forgotten++;
        }
        else
        {
            _active.RemoveAt(i);
        }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (Tween t in Snapshot())
        {
            if (Equals(t.Target, target) && t.IsActive)
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (Tween t in Snapshot())
            t.Kill(complete);
    }

    private List<Tween> Snapshot()
    {
        var all = new List<Tween>(_active.Count + _added.Count);
        foreach (Tween t in _active)
        {
            if (t is not null)
                all.Add(t);
        }
        all.AddRange(_added);
        return all;
    }

    /// <summary>Advances every top-level tween of <paramref name="type"/> by this beat's time.</summary>
    internal void Run(TweenUpdateType type)
    {
        MergeAdded();
        if (_active.Count == 0)
            return;
        float scaled;
        float unscaled;
        if (type == TweenUpdateType.Fixed)
        {
            scaled = _player.FixedDeltaTime;
            unscaled = _player.TimeScale > 0f ? _player.FixedDeltaTime / _player.TimeScale : _player.FixedDeltaTime;
        }
        else
        {
            scaled = _player.DeltaTime;
            unscaled = _player.UnscaledDeltaTime;
        }
        _running = true;
        try
        {
            int count = _active.Count;
            int i = 0;
            while (i < count)
                i = RunFrom(i, count, type, scaled * TimeScale, unscaled * TimeScale);
        }
        finally
        {
            _running = false;
        }
        if (_forgotten > 0)
        {
            _active.RemoveAll(static t => t is null);
            _forgotten = 0;
        }
    }

    // Runs tweens from index i on; a tween that throws is logged and killed, and the pass resumes after it.
    // The handler sits outside the loop so the loop itself stays tight.
    private int RunFrom(int i, int count, TweenUpdateType type, float scaled, float unscaled)
    {
        try
        {
            for (; i < count; i++)
            {
                Tween t = _active[i];
                if (t is null || t.UpdateType != type || !t.IsPlaying || t.IsComplete)
                    continue;
                if (t.Target is EngineObject target && !target.IsAlive)
                {
                    // The target is gone: its tweens end quietly instead of writing to a dead object.
                    SafeKill(t);
                    continue;
                }
                t.Advance(t.IsIndependentUpdate ? unscaled : scaled);
            }
            return count;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            SafeKill(_active[i]);
            return i + 1;
        }
    }

    private static void SafeKill(Tween? t)
    {
        try
        {
            t?.Kill();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void MergeAdded()
    {
        if (_added.Count == 0)
            return;
        foreach (Tween t in _added)
        {
            t.QueuedForAdd = false;
            _active.Add(t);
        }
        _added.Clear();
    }
}
