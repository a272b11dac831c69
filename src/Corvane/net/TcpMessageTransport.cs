using System.Diagnostics;
using System.Net.Sockets;
using Velko;

namespace Corvane;

/// <summary>
/// A framed TCP client with a receive thread and a send thread per connection. The receive
/// thread connects, reads frames and queues events; the send thread writes every queued frame in
/// one batch per wake-up. Neither thread touches the manager or the codec: the main thread takes
/// events with <see cref="GetNextEvent"/>. One transport serves one connection.
/// </summary>
public sealed class TcpMessageTransport : IMessageTransport, IDisposable
{
    /// <summary>Largest whole frame, length field included, in both directions.</summary>
    public const int MaxMessageSize = 16384;

    /// <summary>Send time-out of the socket, in milliseconds.</summary>
    public const int SendTimeoutMs = 5000;

    /// <summary>Queued events above which the receive thread warns.</summary>
    public const int QueueWarningThreshold = 100000;

    /// <summary>Least time between two queue warnings.</summary>
    public static readonly TimeSpan QueueWarningInterval = TimeSpan.FromSeconds(10);

    // 4 MiB: a peer that leaves this much unread for the 5 s send time-out is not reading at all;
    // refusing more keeps a stalled connection from holding the client's memory.
    internal const int MaxQueuedSendBytes = 4 * 1024 * 1024;

    // Every event of this transport carries connection id 0.
    private const int ConnectionId = 0;

    private readonly object _sendLock = new();
    private readonly Queue<byte[]> _sendQueue = new();
    private readonly ManualResetEventSlim _sendPending = new(false);
    private int _queuedSendBytes;
    private volatile bool _connecting;
    private volatile Socket? _socket;
    private Thread? _receiveThread;
    private Thread? _sendThread;
    private TransportEventQueue _events = new();
    private volatile bool _disposed;

    /// <inheritdoc/>
    public Action<string> LogInfo { get; set; } = Console.WriteLine;

    /// <inheritdoc/>
    public Action<string> LogWarning { get; set; } = Console.WriteLine;

    /// <inheritdoc/>
    public Action<string> LogError { get; set; } = Console.WriteLine;

    /// <summary>The clock of the queue warning; the wall clock unless a test sets another. Read on the receive thread.</summary>
    internal IClock Clock { get; set; } = new WallClock();

    /// <inheritdoc/>
    public bool Connected => _socket is { Connected: true };

    /// <inheritdoc/>
    public void Connect(string host, int port)
    {
        if (_connecting || Connected)
        {
            LogWarning($"Tcp connect to {host}:{port} ignored: a connection already exists or is being made.");
            return;
        }
        _connecting = true;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        _socket = socket;
        var events = new TransportEventQueue();
        _events = events;
        ClearSendQueue();
        _receiveThread = new Thread(() => ReceiveThread(socket, host, port, events))
        {
            IsBackground = true,
            Name = "Tcp receive " + host + ":" + port,
        };
        _receiveThread.Start();
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (!_connecting && !Connected)
            return;
        if (_socket is { } socket)
            CloseGracefully(socket);
        _receiveThread?.Interrupt();
        _connecting = false;
        ClearSendQueue();
        _socket = null;
        _events.Release();
    }

    /// <summary>Disconnects and releases the send thread's wake-up event; the transport is not used again.</summary>
    public void Dispose()
    {
        Disconnect();
        _disposed = true;
        // A send thread still on its way out releases the event itself (SendLoop's finally).
        if (_sendThread is not { IsAlive: true })
            _sendPending.Dispose();
    }

    // The send side is shut down first so the peer reads a normal end of stream after every byte
    // already written; a bare close under the receive thread's pending read resets the connection.
    private void CloseGracefully(Socket socket)
    {
        try
        {
            if (socket.Connected)
                socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            LogInfo("Tcp close: " + e.Message);
        }
    }

    /// <inheritdoc/>
    public bool Send(byte[] frame)
    {
        if (!Connected)
        {
            LogError("Tcp send refused: not connected.");
            return false;
        }
        if (frame.Length > MaxMessageSize)
        {
            LogError($"Tcp send refused: the frame is {frame.Length} bytes, the limit is {MaxMessageSize}.");
            return false;
        }
        lock (_sendLock)
        {
            if (_queuedSendBytes + frame.Length > MaxQueuedSendBytes)
            {
                LogError($"Tcp send refused: {_queuedSendBytes} bytes are still waiting to be written (limit {MaxQueuedSendBytes}).");
                return false;
            }
            _sendQueue.Enqueue(frame);
            _queuedSendBytes += frame.Length;
        }
        _sendPending.Set();
        return true;
    }

    /// <inheritdoc/>
    public bool GetNextEvent(out TransportEvent e) => _events.TryDequeue(out e);

    private void ClearSendQueue()
    {
        lock (_sendLock)
        {
            _sendQueue.Clear();
            _queuedSendBytes = 0;
        }
    }

    private void ReceiveThread(Socket socket, string host, int port, TransportEventQueue events)
    {
        try
        {
            try
            {
                socket.Connect(host, port);
                _connecting = false;
                socket.NoDelay = true;
                socket.SendTimeout = SendTimeoutMs;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A close while connecting counts as a failed attempt: the manager still hears of it.
                string reason = e is SocketException se ? se.SocketErrorCode + " " + se.Message : "closed while connecting";
                // The reason is logged before the manager can hear of the end; the event is queued even
                // when Disconnect's interrupt lands in a wait of the log's handlers.
                try
                {
                    LogInfo($"Tcp connect to {host}:{port} failed: {reason}");
                }
                finally
                {
                    Uninterrupted(() => events.Enqueue(new TransportEvent(TransportEventType.Disconnected, null, ConnectionId)));
                }
                return;
            }
            _sendThread = new Thread(() => SendLoop(socket)) { IsBackground = true, Name = "Tcp send " + host + ":" + port };
            _sendThread.Start();
            ReceiveLoop(socket, events);
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            LogError("Tcp receive thread failed: " + e);
        }
        finally
        {
            _sendThread?.Interrupt();
            _connecting = false;
            Uninterrupted(socket.Close);
        }
    }

    // Disconnect interrupts the receive thread, and the receive thread the send thread, to wake them;
    // the interrupt can also land in a wait of their teardown instead (a socket's close sleeps while
    // another thread still uses its handle). The teardown goes on regardless: otherwise the
    // disconnected event would be lost, or the interrupt would escape the thread and end the process.
    private static void Uninterrupted(Action step)
    {
        while (true)
        {
            try
            {
                step();
                return;
            }
            catch (ThreadInterruptedException)
            {
            }
        }
    }

    private void ReceiveLoop(Socket socket, TransportEventQueue events)
    {
        NetworkStream? stream = null;
        TimeSpan lastWarning = TimeSpan.FromSeconds(Clock.Now);
        try
        {
            stream = new NetworkStream(socket, ownsSocket: false);
            events.Enqueue(new TransportEvent(TransportEventType.Connected, null, ConnectionId));
            RunFrames(new FrameReader(stream, MaxMessageSize, socket, BusyPollWindow), events, ref lastWarning);
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            LogInfo($"Tcp connection {ConnectionId} receive ended: {e.Message}");
        }
        finally
        {
            Uninterrupted(() => stream?.Close());
            Uninterrupted(socket.Close);
            Uninterrupted(events.Release);
            Uninterrupted(() => events.Enqueue(new TransportEvent(TransportEventType.Disconnected, null, ConnectionId)));
        }
    }

    /// <summary>Reads frames into data events until the stream ends or announces an oversized frame.</summary>
    internal void RunFrames(FrameReader reader, TransportEventQueue events, ref TimeSpan lastWarning)
    {
        while (true)
        {
            FrameReader.Result result = reader.Read(out byte[] content);
            if (result == FrameReader.Result.End)
                return;
            if (result == FrameReader.Result.TooLarge)
            {
                LogWarning($"Tcp receive: a frame header announces {reader.AnnouncedLength + 6} bytes, over the " +
                           $"{MaxMessageSize}-byte limit; possible allocation attack, closing the connection.");
                return;
            }
            events.Enqueue(new TransportEvent(TransportEventType.Data, content, ConnectionId));
            int queued = events.Count;
            if (queued > QueueWarningThreshold)
            {
                TimeSpan now = TimeSpan.FromSeconds(Clock.Now);
                if (now - lastWarning > QueueWarningInterval)
                {
                    LogWarning($"Tcp receive: {queued} events are waiting; the application should take events more often.");
                    lastWarning = now;
                }
            }
        }
    }

    // A thread wake-up costs about as much as a loopback round trip (15-25 µs on a loaded
    // machine), so both threads watch for work a little while before they sleep: a reply sent
    // from the receive callback leaves, and the server's answer is read, without one. The window
    // is longer than a local round trip, and short enough to cost little CPU after a burst.
    internal static readonly TimeSpan BusyPollWindow = TimeSpan.FromMicroseconds(250);

    private static readonly long SendSpinTicks = (long)(BusyPollWindow.TotalSeconds * Stopwatch.Frequency);

    private void AwaitSendPending()
    {
        long start = Stopwatch.GetTimestamp();
        while (!_sendPending.IsSet)
        {
            if (Stopwatch.GetTimestamp() - start > SendSpinTicks)
            {
                _sendPending.Wait();
                return;
            }
            Thread.SpinWait(20);
        }
    }

    private void SendLoop(Socket socket)
    {
        NetworkStream? stream = null;
        // Reused for every batch; replaced by a larger one only when a batch does not fit.
        byte[] buffer = new byte[64 * 1024];
        var batch = new List<byte[]>();
        try
        {
            stream = new NetworkStream(socket, ownsSocket: false);
            while (socket.Connected)
            {
                // Reset before taking, so a frame queued after the take wakes the next pass.
                _sendPending.Reset();
                int total = 0;
                lock (_sendLock)
                {
                    while (_sendQueue.TryDequeue(out byte[]? frame))
                    {
                        batch.Add(frame);
                        total += frame.Length;
                    }
                    _queuedSendBytes = 0;
                }
                if (batch.Count > 0)
                {
                    if (total > buffer.Length)
                        buffer = new byte[Math.Max(total, buffer.Length * 2)];
                    int offset = 0;
                    foreach (byte[] frame in batch)
                    {
                        Buffer.BlockCopy(frame, 0, buffer, offset, frame.Length);
                        offset += frame.Length;
                    }
                    batch.Clear();
                    try
                    {
                        stream.Write(buffer, 0, total);
                    }
                    catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                    {
                        LogInfo($"Tcp connection {ConnectionId} write failed: {e.Message}");
                        break;
                    }
                }
                AwaitSendPending();
            }
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            LogInfo($"Tcp connection {ConnectionId} send thread ended: {e.Message}");
        }
        finally
        {
            Uninterrupted(() => stream?.Close());
            Uninterrupted(socket.Close);
            if (_disposed)
                _sendPending.Dispose();
        }
    }
}
