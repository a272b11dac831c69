namespace Velko;

/// <summary>Resumes a frame task in the first frame where the condition holds.</summary>
public sealed class WaitUntil : IFrameWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public bool KeepWaiting => !_condition();
}
