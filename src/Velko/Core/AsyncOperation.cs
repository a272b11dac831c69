namespace Velko;

/// <summary>
/// Work that finishes in a later frame (loads, web requests). Completion is always signalled on the
/// main thread; a frame task can yield it.
/// </summary>
public class AsyncOperation : IFrameWait
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>Progress in [0, 1].</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    bool IFrameWait.KeepWaiting => !IsDone;

    /// <summary>Marks the operation done and raises <see cref="Completed"/>. Main thread.</summary>
    protected internal void Complete()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
