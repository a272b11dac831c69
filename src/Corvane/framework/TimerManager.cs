using Tether;

namespace Corvane;

/// <summary>
/// The fixed-interval tick service: calls TimerUpdate on every registered target once per interval.
/// Runs on the main thread through the engine's repeating invoke.
/// </summary>
public class TimerManager : Manager
{
    private const float MinimumInterval = 0.00001f;

    private float interval;
    private readonly List<TimerInfo> objects = new();

    /// <summary>Seconds between two runs; writing it does not re-time a running tick.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Runs <see cref="Run"/> now and then every <paramref name="value"/> seconds; earlier schedules keep running.</summary>
    public void StartTimer(float value)
    {
        if (value != 0f && value <= MinimumInterval)
            throw new ArgumentOutOfRangeException(nameof(value), value,
                $"A timer interval must be 0 or above {MinimumInterval} seconds.");
        interval = value;
        if (value == 0f)
            Invoke(nameof(Run), 0f);
        else
            InvokeRepeating(nameof(Run), 0f, value);
    }

    /// <summary>Cancels every scheduled run of this component.</summary>
    public void StopTimer() => CancelInvoke(nameof(Run));

    /// <summary>Registers an entry once; null is ignored.</summary>
    public void AddTimerEvent(TimerInfo? info)
    {
        if (info is not null && !objects.Contains(info))
            objects.Add(info);
    }

    /// <summary>Marks a registered entry for removal at the end of the next run.</summary>
    public void RemoveTimerEvent(TimerInfo? info)
    {
        if (info is not null && objects.Contains(info))
            info.delete = true;
    }

    /// <summary>Pauses a registered entry: skipped by runs, but kept.</summary>
    public void StopTimerEvent(TimerInfo? info)
    {
        if (info is not null && objects.Contains(info))
            info.stop = true;
    }

    /// <summary>Keeps an entry marked for removal; a stopped entry stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo? info)
    {
        if (info is not null && objects.Contains(info))
            info.delete = false;
    }

    /// <summary>One tick: every live entry is called and counted, then the marked ones go.</summary>
    /// <remarks>Public for the by-name schedule only; scripts start and stop the tick instead.</remarks>
    [LuaHidden]
    public void Run()
    {
        // The count is read on each pass: a target may register another one.
        for (int i = 0; i < objects.Count; i++)
        {
            TimerInfo o = objects[i];
            if (o.delete || o.stop)
                continue;
            o.target.TimerUpdate();
            o.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
                objects.RemoveAt(i);
        }
    }

    internal IReadOnlyList<TimerInfo> Entries => objects;
}
