namespace Corvane;

/// <summary>Kinds of event a transport queues for the main thread.</summary>
public enum TransportEventType
{
    /// <summary>The connection is up.</summary>
    Connected,

    /// <summary>One frame arrived; the event carries its content.</summary>
    Data,

    /// <summary>The connection ended, or the attempt to make it failed.</summary>
    Disconnected,
}
