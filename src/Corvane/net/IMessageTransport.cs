namespace Corvane;

/// <summary>
/// What the network manager needs of a framed TCP transport. Every member is called on the main
/// thread; events come from the transport's own threads through its queue.
/// </summary>
public interface IMessageTransport
{
    /// <summary>Info sink for the transport's log lines (called on any of its threads).</summary>
    Action<string> LogInfo { get; set; }

    /// <summary>Warning sink.</summary>
    Action<string> LogWarning { get; set; }

    /// <summary>Error sink.</summary>
    Action<string> LogError { get; set; }

    /// <summary>True while a socket exists and its last operation succeeded.</summary>
    bool Connected { get; }

    /// <summary>Starts a connection attempt and returns at once; the outcome arrives as events.</summary>
    void Connect(string host, int port);

    /// <summary>Closes the connection and empties the send queue.</summary>
    void Disconnect();

    /// <summary>Queues one complete frame for the send thread; false when not connected or too long.</summary>
    bool Send(byte[] frame);

    /// <summary>Takes the oldest queued event without blocking; false when there is none.</summary>
    bool GetNextEvent(out TransportEvent e);
}
