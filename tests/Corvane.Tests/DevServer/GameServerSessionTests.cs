/*
 * Drives a real NetworkMgr against a GameServer in the same process over loopback TCP and checks
 * what reaches the script callbacks. The constructor starts the server and registers the
 * callbacks; a test then connects, sends by channel and sub id, and runs player frames until the
 * wanted entry shows up in the shared callback log. Replies are read back out of that log, so the
 * helpers count from the start of the test, not from the last send. One test goes round the
 * manager and writes raw bytes to a socket.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Corvane.Tests.Support;
using DevServer;
using DevServer.Probe;
using Google.Protobuf;
using Hall = DevServer.Hall;
using Velko;

namespace Corvane.Tests.DevServer;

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
        // Port 0 lets the system pick a free port, which the tests read back from the server. The
        // short push interval keeps the wait for two coin pushes brief.
        _server = new GameServer(0, _serverLog) { CoinPushInterval = TimeSpan.FromMilliseconds(50) };
        _server.Start();
        _mgr = new GameObject("net").AddComponent<NetworkMgr>();
        _mgr.SetCallbacks(_log.Connect, _log.Receive, _log.Close);
    }

    public void Dispose()
    {
        // The client closes first, while the server and its player still exist. Tests may already
        // have closed the manager or disposed the server, so both calls must bear repeating.
        _mgr.Close();
        _server.Dispose();
        _player.Dispose();
    }

    /// <summary>Frames until the condition holds; a timeout shows the callbacks so far and the server's log.</summary>
    private void PumpUntil(Func<bool> condition, string what) => _player.PumpUntil(condition, what, frameSeconds: 0.016,
        detail: () => "callbacks: " + string.Join(", ", _log.Calls.TakeLast(20)) + "\nserver:\n" + _serverLog);

    private void ConnectAndHandshake()
    {
        _mgr.Connect("127.0.0.1", _server.Port);
        PumpUntil(() => _log.Calls.Contains("connect"), "the connect callback");
    }

    private const int Game = (int)Hall.Channel.Game;

    /// <summary>
    /// Gives the payloads since the test began, in arrival order, so the count only grows as frames
    /// run.
    /// </summary>
    private List<byte[]?> Received(Hall.Sub sub) => _log.PayloadsOf(Game, (int)sub);

    /// <summary>
    /// Asserting the result makes a refused send fail here, not as a timeout in some later wait.
    /// </summary>
    private void Send(Hall.Sub sub, Google.Protobuf.IMessage message) => Assert.True(_mgr.SendMsg(Game, (int)sub, message.ToByteArray()));

    /// <summary>Asks for the server's key once; a password travels only encrypted under it.</summary>
    private Hall.PasswordLogIn PasswordLogIn(string account, string password)
    {
        // The callback log doubles as the cache: on a second call the key's payload is still
        // there, the count is 1, and no new request goes out.
        if (Received(Hall.Sub.ServerKey).Count == 0)
        {
            Send(Hall.Sub.KeyRequest, new Hall.KeyRequest());
            PumpUntil(() => Received(Hall.Sub.ServerKey).Count == 1, "the server's key");
        }
        using var rsa = RSA.Create();
        rsa.FromXmlString(Hall.ServerKey.Parser.ParseFrom(Received(Hall.Sub.ServerKey)[0]).PublicKeyXml);
        // PKCS#1 v1.5 padding takes at least 11 bytes of the RSA block, so the password must be
        // that much shorter than the key. The message field is text, hence the Base64.
        byte[] secret = rsa.Encrypt(Encoding.UTF8.GetBytes(password), RSAEncryptionPadding.Pkcs1);
        return new Hall.PasswordLogIn { Account = account, PasswordRsa = Convert.ToBase64String(secret) };
    }

    private Hall.LogInReply[] LogInReplies(int count)
    {
        // The count is the total since the test began, and it must match exactly: if more replies
        // than that were in at every check, the wait would run to its limit.
        PumpUntil(() => Received(Hall.Sub.LoginReply).Count == count, $"{count} log-in answers");
        return [.. Received(Hall.Sub.LoginReply).Select(p => Hall.LogInReply.Parser.ParseFrom(p))];
    }

    [Fact]
    public void Handshake_log_in_echo_and_coin_pushes()
    {
        ConnectAndHandshake();

        Send(Hall.Sub.PasswordLogin, PasswordLogIn("小明", "pw"));
        // Since 7 is odd, the byte pattern passes through all 256 values before it repeats (index
        // 36 gives 252, index 37 wraps to 3), so lost or shifted bytes show. With two ids and a
        // checksum the frame content is 16377 + 5 = 16382 bytes.
        byte[] echo = Enumerable.Range(0, 16377).Select(i => (byte)(i * 7)).ToArray();
        Assert.True(_mgr.SendMsg(ProbeEcho.MainID, ProbeEcho.SubID, echo));
        PumpUntil(() => Received(Hall.Sub.CoinPush).Count >= 2, "two coin pushes");

        Hall.LogInReply result = Assert.Single(LogInReplies(1));
        Assert.Equal(Hall.LogInReply.Types.Result.Ok, result.Result);
        Assert.Equal("小明", result.Name);
        Assert.Equal(10000, result.Coins);
        Assert.Equal(echo, Assert.Single(_log.PayloadsOf(ProbeEcho.MainID, ProbeEcho.SubID)));
        Assert.Contains("handshake complete", _serverLog.ToString());
    }

    [Fact]
    public void Close_on_a_live_connection_calls_close_once_on_a_later_frame()
    {
        ConnectAndHandshake();
        Assert.True(_mgr.Close());
        // Close has returned true, but the callback must not run inside that call; it belongs to a
        // later frame.
        Assert.DoesNotContain("close", _log.Calls);

        PumpUntil(() => _log.Calls.Contains("close"), "the close callback");
        // The extra frames give a second close callback the chance to appear; without them the
        // check below would prove little.
        _player.RunFrames(5);
        Assert.Single(_log.Calls, c => c == "close");
        Eventually.WaitUntil(() => _server.ClientCount == 0, "the server to drop the client");
    }

    [Fact]
    public void A_refused_connection_gives_one_close_and_no_connect()
    {
        using var lines = new LogCapture();
        int port = Loopback.DeadPort();
        _mgr.Connect("127.0.0.1", port);
        PumpUntil(() => _log.Calls.Contains("close"), "the close callback");
        _player.RunFrames(5);
        // Comparing the whole list also rules out a connect or receive entry before or after the
        // close.
        Assert.Equal(["close"], _log.Calls);
        // The transport's own line reaches the engine log at info level.
        Assert.Contains(lines.Of(LogType.Log), l => l.Contains($"127.0.0.1:{port}"));
    }

    [Fact]
    public void The_server_going_away_reaches_the_close_callback()
    {
        ConnectAndHandshake();
        _server.Dispose();
        PumpUntil(() => _log.Calls.Contains("close"), "the close callback");
        // The codec must be back to waiting for a connection too, not left in the state of the
        // ended session.
        Assert.Equal(Type1NetMessage.Status.WaitConnected, ((Type1NetMessage)_mgr.netMessage).CurrentStatus);
    }

    [Fact]
    public void The_server_drops_a_client_with_a_bad_checksum_and_says_why()
    {
        using var raw = new TcpClient("127.0.0.1", _server.Port);
        NetworkStream stream = raw.GetStream();
        // The first two bytes announce 9 bytes of content: the values 1 to 8 and a last byte,
        // 0xEE, which fails as their checksum.
        stream.Write([0x00, 0x09, 1, 2, 3, 4, 5, 6, 7, 8, 0xEE]);
        // Read blocks until data or the end of the stream; 0 means that the server closed without
        // sending a byte.
        Assert.Equal(0, stream.Read(new byte[1]));
        Eventually.WaitUntil(() => _serverLog.ToString().Contains("bad checksum"), "the server's reason");
    }

    [Fact]
    public void A_wrong_password_is_refused()
    {
        ConnectAndHandshake();
        // The order matters: the first log-in under this name succeeds with its password, and the
        // second is then held to it.
        foreach (string password in new[] { "right", "wrong" })
            Send(Hall.Sub.PasswordLogin, PasswordLogIn("acct", password));
        Assert.Equal([Hall.LogInReply.Types.Result.Ok, Hall.LogInReply.Types.Result.WrongPassword], LogInReplies(2).Select(r => r.Result));
    }

    [Fact]
    public void A_plugin_log_in_code_reaches_its_own_account_and_other_codes_are_refused()
    {
        ConnectAndHandshake();
        // The password account of the same name stays a different player.
        Send(Hall.Sub.PasswordLogin, PasswordLogIn("desk42", "pw"));
        foreach (string code in new[] { DevLogInCode.Prefix + "desk42", DevLogInCode.Prefix + "desk42",
                     "desk42", DevLogInCode.Prefix, DevLogInCode.Prefix + "../x" })
            Send(Hall.Sub.CodeLogin, new Hall.CodeLogIn { Code = code });

        // One password log-in and five codes make six replies, read in the order sent. The first
        // two codes are equal and must reach one account; the last three lack the prefix, lack a
        // name, and carry path characters.
        Hall.LogInReply[] answers = LogInReplies(6);
        Hall.LogInReply.Types.Result ok = Hall.LogInReply.Types.Result.Ok, bad = Hall.LogInReply.Types.Result.BadRequest;
        Assert.Equal([ok, ok, ok, bad, bad, bad], answers.Select(a => a.Result));
        Assert.Equal("desk42", answers[1].Name);
        Assert.NotEqual(answers[0].UserId, answers[1].UserId);
        Assert.Equal(answers[1].UserId, answers[2].UserId);
    }

    [Fact]
    public void A_message_on_no_known_ids_gets_an_error_naming_them()
    {
        ConnectAndHandshake();
        Assert.True(_mgr.SendMsg(1, 2, [1, 2, 3]));
        // The error comes back on the game channel, not on the ids (1,2) that the message was sent
        // with.
        PumpUntil(() => Received(Hall.Sub.Error).Count == 1, "the error answer");
        Assert.Equal("unknown message (1,2)", Hall.ErrorReply.Parser.ParseFrom(Received(Hall.Sub.Error)[0]).Text);
    }
}
