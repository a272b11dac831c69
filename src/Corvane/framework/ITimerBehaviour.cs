namespace Corvane;

/// <summary>A target of the timer manager: called once per timer interval.</summary>
public interface ITimerBehaviour
{
    /// <summary>One tick of the timer manager. Main thread.</summary>
    void TimerUpdate();
}
