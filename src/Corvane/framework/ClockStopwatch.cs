using Velko;

namespace Corvane;

/// <summary>A stopwatch on the player's clock, so download speeds can be checked on virtual time.</summary>
internal sealed class ClockStopwatch
{
    private readonly IClock _clock;
    private double _startedAt;
    private bool _running;

    public ClockStopwatch(IClock clock)
    {
        _clock = clock;
    }

    public double ElapsedSeconds => _running ? _clock.Now - _startedAt : 0;

    public void Start()
    {
        if (_running)
            return;
        _startedAt = _clock.Now;
        _running = true;
    }

    public void Reset() => _running = false;
}
