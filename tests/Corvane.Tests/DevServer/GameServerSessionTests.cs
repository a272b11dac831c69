using System.Net.Sockets;
using Corvane.Tests.Support;
using DevServer;
using Velko;

namespace Corvane.Tests.Net;

/// <summary>The client's manager, transport and codec against the dev game server over loopback.</summary>
public sealed class GameServerSessionTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly StringWriter _serverLog = new();
    private readonly GameServer _server;
    private readonly NetworkMgr _mgr;
    private readonly CallbackLog _log = new();

    public GameServerSessionTests()
    {
        _server = new GameServer(0, _serverLog) { CoinPushInterval = TimeSpan.FromMilliseconds(50) };
        _server.Start();
        _mgr = new GameObject("net").AddComponent<NetworkMgr>();
        _mgr.SetCallbacks(_log.Connect, _log.Receive, _log.Close);
    }

    public void Dispose()
    {
        _mgr.Close();
        _server.Dispose();
        _player.Dispose();
    }

    // Network I/O happens in real time; the frames only pump it, so wait frame by frame with a deadline.
    private void PumpUntil(Func<bool> condition, string what) => Loopback.WaitUntil(() =>
    {
        _player.Step(0.016);
        return condition();
    }, what);

    private void ConnectAndHandshake()
    {
        _mgr.Connect("127.0.0.1", _server.Port);
        PumpUntil(() => _log.Calls.Contains("connect"), "the connect callback");
    }

    [Fact]
    public void Handshake_log_in_echo_and_coin_pushes()
    {
        ConnectAndHandshake();

        var login = new ByteBuffer();
        login.WriteString("小明");
        login.WriteString("pw");
        Assert.True(_mgr.SendMsg(HallProtocol.MDM_HALL, HallProtocol.SUB_LOGIN, login.ToBytes()));
        byte[] echo = Enumerable.Range(0, 16377).Select(i => (byte)(i * 7)).ToArray();
        Assert.True(_mgr.SendMsg(HallProtocol.MDM_HALL, HallProtocol.SUB_ECHO, echo));
        PumpUntil(() => _log.Calls.Count(c => c == "rec 1,4") >= 2, "two coin pushes");

        int loginAt = _log.Calls.IndexOf("rec 1,3");
        var result = new ByteBuffer(_log.Payloads[loginAt - 1]);
        Assert.Equal(HallProtocol.LOGIN_OK, result.ReadInt());
        result.ReadInt();
        Assert.Equal("小明", result.ReadString());
        Assert.Equal(10000, result.ReadLong());
        Assert.Equal(echo, _log.Payloads[_log.Calls.IndexOf("rec 1,1") - 1]);
        Assert.Contains("handshake complete", _serverLog.ToString());
    }

    [Fact]
    public void Close_on_a_live_connection_calls_close_once_on_a_later_frame()
    {
        ConnectAndHandshake();
        Assert.True(_mgr.Close());
        Assert.DoesNotContain("close", _log.Calls);

        PumpUntil(() => _log.Calls.Contains("close"), "the close callback");
        _player.RunFrames(5);
        Assert.Single(_log.Calls, c => c == "close");
        Loopback.WaitUntil(() => _server.ClientCount == 0, "the server to drop the client");
    }

    [Fact]
    public void A_refused_connection_gives_one_close_and_no_connect()
    {
        var lines = new List<(string, LogType)>();
        LogMessageHandler handler = (m, _, t) => { lock (lines) lines.Add((m, t)); };
        EngineLog.MessageReceived += handler;
        try
        {
            int port = Loopback.DeadPort();
            _mgr.Connect("127.0.0.1", port);
            PumpUntil(() => _log.Calls.Contains("close"), "the close callback");
            _player.RunFrames(5);
            Assert.Equal(["close"], _log.Calls);
            // The transport's own line reaches the engine log at info level.
            lock (lines)
                Assert.Contains(lines, l => l.Item2 == LogType.Log && l.Item1.Contains($"127.0.0.1:{port}"));
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
        }
    }

    [Fact]
    public void The_server_going_away_reaches_the_close_callback()
    {
        ConnectAndHandshake();
        _server.Dispose();
        PumpUntil(() => _log.Calls.Contains("close"), "the close callback");
        Assert.Equal(Type1NetMessage.Status.WaitConnected, ((Type1NetMessage)_mgr.netMessage).CurrentStatus);
    }

    [Fact]
    public void The_server_drops_a_client_with_a_bad_checksum_and_says_why()
    {
        using var raw = new TcpClient("127.0.0.1", _server.Port);
        NetworkStream stream = raw.GetStream();
        stream.Write([0x00, 0x09, 1, 2, 3, 4, 5, 6, 7, 8, 0xEE]);
        Assert.Equal(0, stream.Read(new byte[1]));
        Loopback.WaitUntil(() => _serverLog.ToString().Contains("bad checksum"), "the server's reason");
    }

    [Fact]
    public void A_wrong_password_is_refused()
    {
        ConnectAndHandshake();
        foreach (string password in new[] { "right", "wrong" })
        {
            var login = new ByteBuffer();
            login.WriteString("acct");
            login.WriteString(password);
            _mgr.SendMsg(HallProtocol.MDM_HALL, HallProtocol.SUB_LOGIN, login.ToBytes());
        }
        PumpUntil(() => _log.Calls.Count(c => c == "rec 1,3") == 2, "two log-in answers");
        Assert.Equal(HallProtocol.LOGIN_WRONG_PASSWORD, new ByteBuffer(_log.Payloads[_log.Calls.LastIndexOf("rec 1,3") - 1]).ReadInt());
    }

    [Fact]
    public void A_plugin_log_in_code_reaches_its_own_account_and_other_codes_are_refused()
    {
        ConnectAndHandshake();
        // The password account of the same name stays a different player.
        var password = new ByteBuffer();
        password.WriteString("desk42");
        password.WriteString("pw");
        _mgr.SendMsg(HallProtocol.MDM_HALL, HallProtocol.SUB_LOGIN, password.ToBytes());
        foreach (string code in new[] { HallProtocol.DEV_LOGIN_CODE_PREFIX + "desk42", HallProtocol.DEV_LOGIN_CODE_PREFIX + "desk42",
                     "desk42", HallProtocol.DEV_LOGIN_CODE_PREFIX, HallProtocol.DEV_LOGIN_CODE_PREFIX + "../x" })
        {
            var login = new ByteBuffer();
            login.WriteString(code);
            _mgr.SendMsg(HallProtocol.MDM_HALL, HallProtocol.SUB_LOGIN_CODE, login.ToBytes());
        }
        PumpUntil(() => _log.Calls.Count(c => c == "rec 1,3") == 6, "six log-in answers");

        var answers = _log.Calls.Select((c, i) => (c, i)).Where(x => x.c == "rec 1,3").Select(x => new ByteBuffer(_log.Payloads[x.i - 1])).ToArray();
        int[] results = answers.Select(a => a.ReadInt()).ToArray();
        Assert.Equal([HallProtocol.LOGIN_OK, HallProtocol.LOGIN_OK, HallProtocol.LOGIN_OK, HallProtocol.LOGIN_BAD_REQUEST,
            HallProtocol.LOGIN_BAD_REQUEST, HallProtocol.LOGIN_BAD_REQUEST], results);
        int[] ids = answers[..3].Select(a => a.ReadInt()).ToArray();
        Assert.Equal("desk42", answers[1].ReadString());
        Assert.NotEqual(ids[0], ids[1]);
        Assert.Equal(ids[1], ids[2]);
    }
}
