using System.Net.Sockets;
using Corvane.Tests.Support;
using DevServer;

namespace Corvane.Tests.Net;

/// <summary>The dev game server closes silent connections and turns away clients past its cap, with a line each.</summary>
public sealed class GameServerLimitsTests : IDisposable
{
    private readonly StringWriter _log = new();
    private readonly GameServer _server;
    private readonly List<Socket> _sockets = [];

    public GameServerLimitsTests()
    {
        _server = new GameServer(0, _log) { IdleTimeout = TimeSpan.FromMilliseconds(300), MaxClients = 2 };
        _server.Start();
    }

    public void Dispose()
    {
        foreach (Socket s in _sockets)
            s.Dispose();
        _server.Dispose();
    }

    private Socket Connect()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        socket.Connect("127.0.0.1", _server.Port);
        _sockets.Add(socket);
        return socket;
    }

    /// <summary>Whether the server closed the connection (a read gives end of stream) before the 5 s read time-out.</summary>
    private static bool ClosedByServer(Socket socket) => socket.Receive(new byte[16]) == 0;

    private string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    [Fact]
    public void A_client_past_the_cap_is_turned_away_and_silent_clients_are_closed_when_idle()
    {
        Socket first = Connect(), second = Connect();
        Eventually.WaitUntil(() => _server.ClientCount == 2, "two clients accepted");
        Socket third = Connect();

        Assert.True(ClosedByServer(third));
        Assert.Contains("refused: 2 clients are connected, the limit is 2", Log);
        Assert.True(ClosedByServer(first));
        Assert.True(ClosedByServer(second));
        Eventually.WaitUntil(() => _server.ClientCount == 0, "both idle clients forgotten");
        Assert.Equal(2, Log.Split('\n').Count(l => l.Contains("dropped: idle: nothing received for 0.3 s")));
    }
}
