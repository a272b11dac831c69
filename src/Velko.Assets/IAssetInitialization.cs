namespace Velko.Assets;

/// <summary>The asset system's initialisation in progress; done once it has ended either way.</summary>
public interface IAssetInitialization : IFrameWait
{
    /// <summary>Whether it has ended, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>The status as the launch prints it ("Succeed", or "Failed" with the reason).</summary>
    string StatusText { get; }
}
