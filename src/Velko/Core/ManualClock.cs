namespace Velko;

/// <summary>A clock that moves only when told: the virtual clock of headless runs and tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot move backwards.");
        Now += seconds;
    }
}
