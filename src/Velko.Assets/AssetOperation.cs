namespace Velko.Assets;

/// <summary>
/// An asset-system operation that finishes later. A frame task waits on it by yielding it (it is
/// an <see cref="IFrameWait"/>). Status and results are written once,
/// before <see cref="IsDone"/> turns true; completions run on the main thread.
/// </summary>
public abstract class AssetOperation : IFrameWait
{
    private volatile OperationStatus _status = OperationStatus.None;

    /// <summary>Where the operation stands.</summary>
    public OperationStatus Status => _status;

    /// <summary>Whether it has finished, successfully or not.</summary>
    public bool IsDone => _status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>What went wrong, when <see cref="Status"/> is <see cref="OperationStatus.Failed"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    internal void Start() => _status = OperationStatus.Processing;

    internal void Finish(string? error)
    {
        Error = error;
        _status = error is null ? OperationStatus.Succeed : OperationStatus.Failed;
    }

    bool IFrameWait.KeepWaiting => !IsDone;
}
