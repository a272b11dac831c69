namespace Corvane;

/// <summary>
/// A script function the network manager calls back. The binding layer's function references
/// implement it (an absent or dead reference is skipped silently). Called on the main thread.
/// </summary>
internal interface INetCallback
{
    /// <summary>Whether the function still lives in the script VM.</summary>
    bool IsAlive { get; }

    /// <summary>Calls the function with no arguments (connect and close callbacks).</summary>
    void Call();

    /// <summary>Calls the function with a received message (receive callback).</summary>
    void Call(int mainID, int subID, byte[]? msg);
}
