using System.Diagnostics;

namespace Velko;

/// <summary>Real time: elapsed seconds from a monotonic stopwatch, the date from the system clock.</summary>
public sealed class WallClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <inheritdoc />
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    /// <inheritdoc />
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}
