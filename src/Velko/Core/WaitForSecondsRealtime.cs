namespace Velko;

/// <summary>Resumes a frame task after the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : IFrameWait
{
    private readonly double _until;

    public WaitForSecondsRealtime(float seconds)
    {
        _until = Time.RealtimeSinceStartupPrecise + seconds;
    }

    public bool KeepWaiting => Time.RealtimeSinceStartupPrecise < _until;
}
