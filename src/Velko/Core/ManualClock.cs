namespace Velko;

/// <summary>
/// A clock that moves only when told: the virtual clock of headless runs and tests. Its date starts
/// at <c>utcStart</c> (default the Unix epoch) and moves with it; its local zone is UTC unless given.
/// </summary>
public sealed class ManualClock(DateTimeOffset? utcStart = null, TimeZoneInfo? localZone = null) : IClock
{
    private readonly DateTimeOffset _utcStart = utcStart ?? DateTimeOffset.UnixEpoch;

    /// <inheritdoc />
    public double Now { get; private set; }

    /// <inheritdoc />
    public DateTimeOffset UtcNow => _utcStart + TimeSpan.FromSeconds(Now);

    /// <inheritdoc />
    public TimeZoneInfo LocalZone { get; } = localZone ?? TimeZoneInfo.Utc;

    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot move backwards.");
        Now += seconds;
    }
}
