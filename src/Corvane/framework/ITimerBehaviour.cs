namespace Corvane;

/// <summary>A target of the timer manager: called once per timer interval.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
