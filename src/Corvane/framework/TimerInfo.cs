namespace Corvane;

/// <summary>One registered timer entry and its counters.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour target;
    public string className;

    public TimerInfo(string className, ITimerBehaviour target)
    {
        this.className = className;
        this.target = target;
    }
}
