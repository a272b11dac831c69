using System.Net.Sockets;
using Corvane.Tests.Support;
using DevServer;
using Velko;

namespace Corvane.Tests.DevServer;

/// <summary>
/// The dev game server's slots: connections without a session give theirs up to new ones and go at
/// the handshake deadline, silent sessions go when idle, and only sessions fill the server.
/// </summary>
public sealed class GameServerLimitsTests : IDisposable
{
    private readonly StringWriter _log = new();
    private readonly GameServer _server;
    private readonly List<Socket> _sockets = [];
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<NetworkMgr> _clients = [];

    public GameServerLimitsTests()
    {
        _server = new GameServer(0, _log)
        {
            IdleTimeout = TimeSpan.FromSeconds(30),
            HandshakeTimeout = TimeSpan.FromMilliseconds(300),
            MaxClients = 2,
            MaxClientsPerAddress = 2,
        };
        _server.Start();
    }

    public void Dispose()
    {
        foreach (NetworkMgr mgr in _clients)
            mgr.Close();
        foreach (Socket s in _sockets)
            s.Dispose();
        _server.Dispose();
        _player.Dispose();
    }

    private Socket Connect()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        socket.Connect("127.0.0.1", _server.Port);
        _sockets.Add(socket);
        return socket;
    }

    /// <summary>A real client: the client's own manager, through the handshake to its connect callback.</summary>
    private CallbackLog ConnectAndHandshake()
    {
        var calls = new CallbackLog();
        NetworkMgr mgr = new GameObject("net").AddComponent<NetworkMgr>();
        mgr.SetCallbacks(calls.Connect, calls.Receive, calls.Close);
        _clients.Add(mgr);
        mgr.Connect("127.0.0.1", _server.Port);
        Eventually.WaitUntil(() =>
        {
            _player.Step(0.016);
            return calls.Calls.Contains("connect") || calls.Calls.Contains("close");
        }, "the connect or close callback");
        return calls;
    }

    /// <summary>Whether the server closed the connection (a read gives end of stream) before the 5 s read time-out.</summary>
    private static bool ClosedByServer(Socket socket) => socket.Receive(new byte[16]) == 0;

    private string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    [Fact]
    public void A_flood_of_idle_connections_never_locks_out_a_client_that_handshakes()
    {
        for (int i = 0; i < 6; i++)
            Connect();
        Eventually.WaitUntil(() => _server.ClientCount == 2, "the slots full of idle connections");

        CallbackLog real = ConnectAndHandshake();

        Assert.Contains("connect", real.Calls);
        Assert.Contains("slot given to a new connection", Log);
        Assert.Contains("handshake complete", Log);
    }

    [Fact]
    public void A_connection_without_a_handshake_is_dropped_at_the_deadline()
    {
        Socket silent = Connect();

        Assert.True(ClosedByServer(silent));
        Assert.Contains("dropped: no session handshake within 0.3 s", Log);
        Eventually.WaitUntil(() => _server.ClientCount == 0, "the idle client forgotten");
    }

    [Fact]
    public void Only_when_every_slot_holds_a_session_is_a_new_connection_turned_away()
    {
        Assert.Contains("connect", ConnectAndHandshake().Calls);
        Assert.Contains("connect", ConnectAndHandshake().Calls);

        Socket third = Connect();

        Assert.True(ClosedByServer(third));
        Assert.Contains("all in session; the limit per address is 2", Log);
        Assert.Equal(2, _server.ClientCount);
    }
}
