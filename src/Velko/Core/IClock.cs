namespace Velko;

/// <summary>A source of real time in seconds. The window player uses the wall clock, tests a manual one.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
