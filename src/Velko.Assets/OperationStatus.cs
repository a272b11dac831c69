namespace Velko.Assets;

/// <summary>Where an asset operation stands.</summary>
public enum OperationStatus
{
    /// <summary>Not started.</summary>
    None = 0,

    /// <summary>Running.</summary>
    Processing = 1,

    /// <summary>Finished and everything it needed worked.</summary>
    Succeed = 2,

    /// <summary>Finished with an error (see the operation's <c>Error</c>).</summary>
    Failed = 3,
}
