/*
 * Keeps a list of named calls with due times in game seconds and fires them once per frame from
 * Player.Tick, just before the frame tasks resume. Add and Cancel may be used from inside a
 * running call: new entries wait for the next pass, even with no delay, and cancelled ones are
 * only flagged until the pass ends.
 */
namespace Velko;

/// <summary>Calls scheduled by method name (Invoke, InvokeRepeating), due on scaled game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly Player _player;

    public InvokeScheduler(Player player)
    {
        _player = player;
    }

    public void Add(Behaviour target, string method, float delay, float rate) =>
        _entries.Add(new Entry { Target = target, Method = method, Due = _player.GameTime + Math.Max(0f, delay), Rate = rate });

    /// <summary>
    /// A null method cancels all calls of the target, which is how a behaviour's teardown uses it.
    /// </summary>
    public void Cancel(Behaviour target, string? method)
    {
        foreach (Entry e in _entries)
        {
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method))
                e.Cancelled = true;
        }
    }

    public bool IsPending(Behaviour target, string method) =>
        _entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Target, target) && e.Method == method);

    /// <summary>Runs every due call; a repeating call that fell behind catches up one call per period.</summary>
    public void Run()
    {
        double now = _player.GameTime;
        int end = _entries.Count;
        for (int i = 0; i < end; i++)
        {
            Entry e = _entries[i];
            // With Rate 0.5, Due 1.0 and now 2.2, the method runs for 1.0, 1.5 and 2.0, leaving
            // Due at 2.5.
            while (!e.Cancelled && e.Due <= now)
            {
                if (!EngineObject.Alive(e.Target))
                {
                    e.Cancelled = true;
                    break;
                }
                // Settled before the call, so a one-shot method that throws is not run again, and
                // IsPending is already false for that entry while it runs.
                if (e.Rate > 0f)
                    e.Due += e.Rate;
                else
                    e.Cancelled = true;
                try
                {
                    MethodCache.Invoke(e.Target, e.Method, null, out bool found);
                    if (!found)
                    {
                        EngineLog.Error($"Trying to Invoke method: {e.Target.GetType().Name}.{e.Method} couldn't be called.");
                        e.Cancelled = true;
                    }
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
