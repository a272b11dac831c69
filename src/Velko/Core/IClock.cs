namespace Velko;

/// <summary>
/// The one clock type: elapsed seconds for frame timing and intervals, and the date and time of
/// day for what people read. The window player uses <see cref="WallClock"/>; tests a
/// <see cref="ManualClock"/>.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock started (monotonic).</summary>
    double Now { get; }

    /// <summary>The current date and time in UTC.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>The time zone <see cref="LocalNow"/> is given in.</summary>
    TimeZoneInfo LocalZone { get; }

    /// <summary>The current date and time in <see cref="LocalZone"/>.</summary>
    DateTimeOffset LocalNow => TimeZoneInfo.ConvertTime(UtcNow, LocalZone);
}
