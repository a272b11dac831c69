namespace Velko.Assets;

/// <summary>The asset system's initialisation in progress: done once its status leaves Running.</summary>
public sealed class AssetInitOperation : IFrameWait
{
    /// <summary>The current status.</summary>
    public AssetInitStatus Status { get; private set; } = AssetInitStatus.Running;

    /// <summary>Why it failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the initialisation has ended, either way.</summary>
    public bool IsDone => Status != AssetInitStatus.Running;

    bool IFrameWait.KeepWaiting => !IsDone;

    /// <summary>Ends the operation (the asset system calls this on the main thread).</summary>
    public void Complete(AssetInitStatus status, string? error = null)
    {
        if (status == AssetInitStatus.Running)
            throw new ArgumentException("an operation completes as Succeeded or Failed, not Running", nameof(status));
        if (IsDone)
            throw new InvalidOperationException($"the initialisation already ended as {Status}; complete it once");
        Status = status;
        Error = error;
    }

    /// <summary>The status as the launch prints it.</summary>
    public override string ToString() => Error is null ? Status.ToString() : $"{Status} ({Error})";
}
