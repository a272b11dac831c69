/*
 * Runs one client's connection from accept to close. ReadLoop takes frames off the socket on its
 * own thread, lets the codec turn each into a handshake reply, a message or both, and hands
 * messages to Handle. Replies and timed coin pushes meet in Send, where _writeLock keeps encoding
 * and writing in step. The idle timer, the server and a failed read or write can each end the
 * connection through Close, which acts once. The server must register the connection before
 * calling Start, because Close removes it from the server's list.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using Corvane;
using DevServer.Probe;

namespace DevServer;

/// <summary>One connected client of the game server: its reader thread, its session codec, its writes.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Close(why) disposes both; the server closes every connection it forgets.")]
internal sealed partial class GameClientConnection
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly ServerSessionCodec _codec;
    private readonly HallAccounts _accounts;
    private readonly TimeSpan _coinInterval;
    private readonly string _name;
    // Encoding steps the server's sequence value: encode and write must happen in one order.
    private readonly object _writeLock = new();
    // Frames to the client are built here under the write lock: no array per message.
    private readonly byte[] _frame = new byte[TcpMessageTransport.MaxMessageSize];
    private readonly TimeSpan _idleTimeout;
    private readonly TimeSpan _handshakeTimeout;
    /// <summary>
    /// Written by the reader thread; read by the idle timer and by the accept thread when it looks
    /// for a connection to evict.
    /// </summary>
    private volatile bool _inSession;
    private readonly Timer _idleTimer;
    private long _lastReceived = Environment.TickCount64;
    private Timer? _coinTimer;
    private HallAccounts.Player? _player;
    /// <summary>
    /// 0 while open, 1 once closed; an int so that Interlocked.Exchange can pick a single closer.
    /// </summary>
    private int _closed;

    /// <summary>The account this connection logged in as; null before a log-in.</summary>
    internal HallAccounts.Player? Player => _player;

    /// <summary>The client's address, for the per-address limit.</summary>
    internal System.Net.IPAddress? Address { get; }

    /// <summary>When it connected (<see cref="Environment.TickCount64"/>): the oldest without a session gives up its slot first.</summary>
    internal long ConnectedAt { get; } = Environment.TickCount64;

    /// <summary>Whether its session handshake has finished.</summary>
    internal bool InSession => _inSession;

    public GameClientConnection(GameServer server, Socket socket, ServerSessionCodec codec, HallAccounts accounts, TimeSpan coinInterval, TimeSpan idleTimeout, TimeSpan handshakeTimeout)
    {
        _key = codec.Key;
        _idleTimeout = idleTimeout;
        _handshakeTimeout = handshakeTimeout;
        Address = (socket.RemoteEndPoint as System.Net.IPEndPoint)?.Address;
        // Checked a few times per period, so a silent client goes within about 1.25 periods.
        TimeSpan shortest = idleTimeout < handshakeTimeout ? idleTimeout : handshakeTimeout;
        // With 120 s idle and 5 s for the handshake the check runs every 1.25 s, so a stalled
        // handshake ends by about 6.25 s. The 10 ms floor matters for tiny timeouts: a quarter of
        // 2 ms would be cut to a period of 0, and the timer would fire only once.
        TimeSpan check = shortest / 4 > TimeSpan.FromMilliseconds(10) ? shortest / 4 : TimeSpan.FromMilliseconds(10);
        _idleTimer = new Timer(_ => CheckIdle(), null, check, check);
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        // The stream owns the socket, so closing the stream in Close also closes the socket.
        _stream = new NetworkStream(socket, ownsSocket: true);
        _codec = codec;
        _accounts = accounts;
        _coinInterval = coinInterval;
        _name = socket.RemoteEndPoint?.ToString() ?? "client";
    }

    public void Start() => new Thread(ReadLoop) { IsBackground = true, Name = "game client " + _name }.Start();

    public void Close(string why)
    {
        // The reader, a timer and the accept thread can arrive here together. The first one does
        // the work and its reason is the one logged; later calls return at once.
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _coinTimer?.Dispose();
        _idleTimer.Dispose();
        _server.Log($"{_name} dropped: {why}");
        // Also ends a read blocked in ReadLoop, whose own call to Close then does nothing.
        _stream.Close();
        _server.Forget(this);
    }

    private void ReadLoop()
    {
        _server.Log($"{_name} connected");
        var reader = new FrameReader(_stream, TcpMessageTransport.MaxMessageSize, _socket, TcpMessageTransport.BusyPollWindow);
        string why = "client closed the connection";
        try
        {
            while (true)
            {
                FrameReader.Result result = reader.Read(out byte[] content);
                if (result == FrameReader.Result.End)
                    break;
                if (result == FrameReader.Result.TooLarge)
                {
                    why = $"frame length {reader.AnnouncedLength} over the limit";
                    break;
                }
                // Counts whole frames only: a client trickling in the bytes of an unfinished frame
                // still counts as silent.
                Volatile.Write(ref _lastReceived, Environment.TickCount64);
                byte[]? reply = _codec.Receive(content, out (int MainID, int SubID, byte[] Payload)? message);
                // The codec's reply goes out before the message is handled, so it precedes
                // anything the handler sends.
                if (reply is not null)
                    WriteRaw(reply);
                if (!_inSession && _codec.Current == ServerSessionCodec.State.Session)
                {
                    _inSession = true;
                    _server.Log($"{_name} handshake complete");
                }
                if (message is { } m)
                    Handle(m.MainID, m.SubID, m.Payload);
            }
        }
        catch (SessionProtocolException e)
        {
            why = "protocol error: " + e.Message;
        }
        catch (CryptographicException e)
        {
            why = "public-key answer did not decrypt: " + e.Message;
        }
        catch (IOException e)
        {
            why = "connection lost: " + e.Message;
        }
        Close(why);
    }

    private void CheckIdle()
    {
        // Measured from the connect time, not the last frame, so a client cannot stretch the
        // handshake by sending frames slowly.
        if (!_inSession && Environment.TickCount64 - ConnectedAt > _handshakeTimeout.TotalMilliseconds)
        {
            Close($"no session handshake within {_handshakeTimeout.TotalSeconds:0.###} s");
            return;
        }
        long silent = Environment.TickCount64 - Volatile.Read(ref _lastReceived);
        if (silent > _idleTimeout.TotalMilliseconds)
            Close($"idle: nothing received for {_idleTimeout.TotalSeconds:0.###} s");
    }

    private void Handle(int mainID, int subID, byte[] payload)
    {
        // Raised before the dispatch, so listeners also see messages that are then answered as
        // unknown.
        _server.OnMessage(mainID, subID, payload);
        if (mainID == (int)Hall.Channel.Game)
            HandleGame(subID, payload);
        else if (mainID == ProbeEcho.MainID && subID == ProbeEcho.SubID)
            Send(mainID, subID, payload);
        else
            SendGame(Hall.Sub.Error, new Hall.ErrorReply { Text = $"unknown message ({mainID},{subID})" });
    }

    private void PushCoins()
    {
        // Read once, so a log-in during this tick cannot split the change and the push between two
        // accounts.
        HallAccounts.Player? player = _player;
        if (player is null || Volatile.Read(ref _closed) != 0)
            return;
        // The upper bound is exclusive: the change lies from -300 to 500.
        long delta = RandomNumberGenerator.GetInt32(-300, 501);
        long coins = Interlocked.Add(ref player.Coins, delta);
        if (coins < 0)
        {
            // A balance of 100 with a change of -300 gives -200, so 0 is stored and sent; the
            // message still carries the drawn -300.
            Interlocked.Exchange(ref player.Coins, 0);
            coins = 0;
        }
        SendGame(Hall.Sub.CoinPush, new Hall.CoinPush { Coins = coins, Delta = delta });
    }

    private void Send(int mainID, int subID, byte[] payload)
    {
        lock (_writeLock)
        {
            // Disposing a timer does not wait for a callback already running, so a coin push can
            // still arrive after Close. Checked before encoding, so no sequence step is spent on a
            // closed connection.
            if (Volatile.Read(ref _closed) != 0)
                return;
            try
            {
                _stream.Write(_frame, 0, _codec.EncodeTo(mainID, subID, payload, _frame));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Called while holding _writeLock, which works because Close takes no lock of its
                // own here.
                Close("write failed: " + e.Message);
            }
        }
    }

    private void WriteRaw(byte[] frame)
    {
        // Takes bytes the codec has already built, so nothing is encoded. An IOException passes up
        // to ReadLoop, the only caller, which then closes the connection.
        lock (_writeLock)
            _stream.Write(frame);
    }
}
