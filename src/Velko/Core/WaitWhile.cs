namespace Velko;

/// <summary>Resumes a frame task in the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile : IFrameWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public bool KeepWaiting => _condition();
}
