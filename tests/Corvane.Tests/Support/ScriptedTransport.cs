namespace Corvane.Tests.Support;

/// <summary>A transport whose events and connected state the test sets by hand.</summary>
internal sealed class ScriptedTransport : IMessageTransport
{
    private readonly Queue<TransportEvent> _events = new();

    public Action<string> LogInfo { get; set; } = _ => { };
    public Action<string> LogWarning { get; set; } = _ => { };
    public Action<string> LogError { get; set; } = _ => { };
    public bool Connected { get; set; }
    public readonly List<byte[]> Sent = [];
    public int Disconnects;
    public (string Host, int Port)? Target;

    public void Connect(string host, int port) => Target = (host, port);

    public void Disconnect()
    {
        Disconnects++;
        Connected = false;
    }

    public bool Send(byte[] frame)
    {
        if (!Connected || frame.Length > TcpMessageTransport.MaxMessageSize)
            return false;
        Sent.Add(frame);
        return true;
    }

    /// <summary>Runs once, as the next event is taken: what the receive thread does meanwhile.</summary>
    public Action? BeforeNextTake { get; set; }

    public bool GetNextEvent(out TransportEvent e)
    {
        Action? meanwhile = BeforeNextTake;
        BeforeNextTake = null;
        meanwhile?.Invoke();
        return _events.TryDequeue(out e);
    }

    public ScriptedTransport Push(TransportEventType type, byte[]? data = null)
    {
        _events.Enqueue(new TransportEvent(type, data));
        return this;
    }

    /// <summary>Queues a server frame as the receive thread would: its content, length stripped.</summary>
    public ScriptedTransport PushFrame(byte[] frame) => Push(TransportEventType.Data, frame[2..]);
}
