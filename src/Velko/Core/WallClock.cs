using System.Diagnostics;

namespace Velko;

/// <summary>Real elapsed time from a monotonic stopwatch.</summary>
public sealed class WallClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
