using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Tether.Debugging;

/// <summary>
/// The debugger's socket: listens on 127.0.0.1 only, serves one client at a time (a second one is
/// closed at once), reads its messages on a thread of its own and hands them to the main thread
/// through a bounded queue. Writes come from the main thread.
/// </summary>
public sealed class DebugServer : IDisposable
{
    /// <summary>The port a plain <c>--debug</c> listens on.</summary>
    public const int DefaultPort = 4711;

    // An editor sends a handful of requests per user action; 256 unread ones means the main thread is
    // stuck, and the reader then waits instead of growing the queue.
    private const int QueueBound = 256;

    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly BlockingCollection<Incoming> _incoming = new(QueueBound);
    private readonly object _writeGate = new();
    private TcpClient? _client;
    private NetworkStream? _stream;
    private int _seq;
    private volatile bool _disposed;

    internal enum IncomingKind { Attached, Request, Detached }

    internal readonly record struct Incoming(IncomingKind Kind, DapRequest? Request, int Connection);

    /// <summary>Starts listening on 127.0.0.1; port 0 takes a free one.</summary>
    /// <exception cref="SocketException">The port is taken.</exception>
    public DebugServer(int port = DefaultPort)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Debugger accept" };
        _acceptThread.Start();
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>Whether a client is connected now.</summary>
    public bool IsConnected => _client is not null;

    // Numbers the connections, so a message of a client that already left is told from the current one's.
    internal int Connection { get; private set; }

    internal bool TryTake(out Incoming message, int millisecondsTimeout)
    {
        try
        {
            return _incoming.TryTake(out message, millisecondsTimeout);
        }
        catch (ObjectDisposedException)
        {
            message = default;
            return false;
        }
    }

    internal void Respond(DapRequest request, bool success, object? body = null, string? message = null) =>
        Write(new DapResponse(NextSeq(), request.Seq, success, request.Command ?? "", message, body), DapJsonContext.Default.DapResponse);

    internal void SendEvent(string name, object? body = null) =>
        Write(new DapEvent(NextSeq(), name, body), DapJsonContext.Default.DapEvent);

    private int NextSeq() => Interlocked.Increment(ref _seq);

    private void Write<T>(T message, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(message, info);
        lock (_writeGate)
        {
            if (_stream is null)
                return;
            try
            {
                DapFraming.Write(_stream, json);
            }
            catch (IOException)
            {
                // the client went away; its reader reports the detach
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Closes the current client's connection (the debugger then resumes and detaches).</summary>
    public void Disconnect()
    {
        lock (_writeGate)
        {
            NetworkStream? stream = _stream;
            TcpClient? client = _client;
            (_stream, _client) = (null, null); // free before the peer can see the close
            stream?.Dispose();
            client?.Dispose();
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (SocketException) when (_disposed)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            bool busy;
            lock (_writeGate)
                busy = _client is not null;
            if (busy)
            {
                client.Dispose(); // one editor at a time
                continue;
            }
            client.NoDelay = true;
            int connection;
            lock (_writeGate)
            {
                _client = client;
                _stream = client.GetStream();
                connection = ++Connection;
            }
            Post(new Incoming(IncomingKind.Attached, null, connection));
            new Thread(() => ReadLoop(client, connection)) { IsBackground = true, Name = "Debugger read" }.Start();
        }
    }

    private void ReadLoop(TcpClient client, int connection)
    {
        try
        {
            while (!_disposed)
            {
                byte[]? json = DapFraming.Read(client.GetStream());
                if (json is null)
                    break;
                DapRequest? request = JsonSerializer.Deserialize(json, DapJsonContext.Default.DapRequest);
                if (request is null || request.Type != "request")
                    throw new InvalidDataException("a message that is not a request");
                Post(new Incoming(IncomingKind.Request, request, connection));
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or ObjectDisposedException or SocketException)
        {
            // A stream that lost its framing or speaks something else cannot be read on: close it.
        }
        lock (_writeGate)
        {
            if (ReferenceEquals(_client, client))
            {
                NetworkStream? stream = _stream;
                (_stream, _client) = (null, null); // free before the peer can see the close
                stream?.Dispose();
            }
            client.Dispose();
        }
        Post(new Incoming(IncomingKind.Detached, null, connection));
    }

    private void Post(Incoming message)
    {
        try
        {
            _incoming.Add(message);
        }
        catch (InvalidOperationException)
        {
            // disposed (adding completed, or the collection gone) while the client was still talking
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _listener.Stop();
        Disconnect();
        _incoming.CompleteAdding();
    }
}
