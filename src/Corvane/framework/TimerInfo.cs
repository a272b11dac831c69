namespace Corvane;

/// <summary>One registered timer entry and its counters.</summary>
public class TimerInfo
{
    /// <summary>How many times the target was ticked.</summary>
    public long tick;
    /// <summary>Paused: skipped but kept.</summary>
    public bool stop;
    /// <summary>Removed at the end of the next run.</summary>
    public bool delete;
    /// <summary>The object ticked.</summary>
    public ITimerBehaviour target;
    /// <summary>The creator's label; the manager does not read it.</summary>
    public string className;

    /// <summary>An entry for <paramref name="target"/>, labelled <paramref name="className"/>.</summary>
    public TimerInfo(string className, ITimerBehaviour target)
    {
        this.className = className;
        this.target = target;
    }
}
