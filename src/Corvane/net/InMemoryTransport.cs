namespace Corvane;

/// <summary>
/// A transport without a socket: its client end is what a <see cref="NetworkMgr"/> uses, its other
/// end is played by a server in the same process (the script tests' one). Whole frames cross as
/// bytes, and the server's frames reach the manager as events in the same kind of queue the TCP
/// transport fills, so the session codec and the manager's pump run as they do over TCP.
/// Everything happens on the main thread; the server hears a sent frame before <see cref="Send"/> returns.
/// </summary>
internal sealed class InMemoryTransport : IMessageTransport
{
    private enum State
    {
        Idle,
        Connecting,
        Connected,
        Closed,
    }

    private readonly Action<InMemoryTransport, string, int> _onConnect;
    private readonly Action<InMemoryTransport, byte[]> _onFrame;
    private TransportEventQueue _events = NewQueue();
    private State _state;

    /// <param name="onConnect">The server hears a connection attempt (host, port); it answers later with <see cref="Accept"/> or <see cref="Drop"/>.</param>
    /// <param name="onFrame">The server hears one frame the client sent: its content, the length field stripped, as a frame reader gives it.</param>
    public InMemoryTransport(Action<InMemoryTransport, string, int> onConnect, Action<InMemoryTransport, byte[]> onFrame)
    {
        _onConnect = onConnect;
        _onFrame = onFrame;
    }

    /// <inheritdoc/>
    public Action<string> LogInfo { get; set; } = _ => { };

    /// <inheritdoc/>
    public Action<string> LogWarning { get; set; } = _ => { };

    /// <inheritdoc/>
    public Action<string> LogError { get; set; } = _ => { };

    /// <inheritdoc/>
    public bool Connected => _state == State.Connected;

    /// <summary>Whether a connection attempt waits for the server's answer.</summary>
    public bool Pending => _state == State.Connecting;

    /// <summary>Whether the connection has ended (by either side).</summary>
    public bool Closed => _state == State.Closed;

    /// <inheritdoc/>
    public void Connect(string host, int port)
    {
        if (_state is State.Connecting or State.Connected)
        {
            LogWarning($"connect to {host}:{port} ignored: a connection already exists or is being made.");
            return;
        }
        _state = State.Connecting;
        _events = NewQueue();
        _onConnect(this, host, port);
    }

    /// <inheritdoc/>
    /// <remarks>As over TCP, the end is reported as a disconnected event, taken on a later pump.</remarks>
    public void Disconnect() => End();

    /// <inheritdoc/>
    public bool Send(byte[] frame)
    {
        if (!Connected)
        {
            LogError("send refused: not connected.");
            return false;
        }
        if (frame.Length > TcpMessageTransport.MaxMessageSize)
        {
            LogError($"send refused: the frame is {frame.Length} bytes, the limit is {TcpMessageTransport.MaxMessageSize}.");
            return false;
        }
        _onFrame(this, Content(frame));
        return true;
    }

    /// <inheritdoc/>
    public bool GetNextEvent(out TransportEvent e) => _events.TryDequeue(out e);

    /// <summary>The server's side: a waiting attempt succeeds; false when none waits.</summary>
    public bool Accept()
    {
        if (_state != State.Connecting)
            return false;
        _state = State.Connected;
        _events.Enqueue(new TransportEvent(TransportEventType.Connected, null));
        return true;
    }

    /// <summary>The server's side: one whole frame (length field first) to the client.</summary>
    /// <exception cref="InvalidOperationException">The connection is not open.</exception>
    /// <exception cref="ArgumentException">The length field does not match the frame, or the frame is over the limit.</exception>
    public void Deliver(byte[] frame)
    {
        if (!Connected)
            throw new InvalidOperationException("the connection is not open: nothing can be delivered on it");
        _events.Enqueue(new TransportEvent(TransportEventType.Data, Content(frame)));
    }

    /// <summary>The server's side: ends the connection, or refuses a waiting attempt.</summary>
    public void Drop() => End();

    private void End()
    {
        if (_state is State.Idle or State.Closed)
            return;
        _state = State.Closed;
        _events.Release();
        _events.Enqueue(new TransportEvent(TransportEventType.Disconnected, null));
    }

    private static byte[] Content(byte[] frame)
    {
        if (frame.Length > TcpMessageTransport.MaxMessageSize)
            throw new ArgumentException($"a frame of {frame.Length} bytes is over the {TcpMessageTransport.MaxMessageSize}-byte limit", nameof(frame));
        if (frame.Length < 2 || ((frame[0] << 8) | frame[1]) != frame.Length - 2)
            throw new ArgumentException($"the frame's length field does not give its {frame.Length - 2} content bytes", nameof(frame));
        return frame[2..];
    }

    // Both ends run on the main thread: a bound that made the producer wait for the consumer would wait forever.
    private static TransportEventQueue NewQueue() => new(long.MaxValue);
}
