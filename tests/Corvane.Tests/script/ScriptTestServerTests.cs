/*
 * Tests ScriptTestServer by connecting a real NetworkMgr to it through in-memory transports. The
 * constructor installs the server's NewTransport as the manager's transport factory and records
 * the connect, receive and close callbacks in _log. What the server does reaches those callbacks
 * only when _player steps a frame, so the tests check the log before and after a step.
 */
using Corvane.Tests.Net;
using Corvane.Tests.Support;
using Velko;

namespace Corvane.Tests.Script;

/// <summary>The script tests' game server against a real manager: in-memory transport, the session codec both ways, the manager's pump.</summary>
public sealed class ScriptTestServerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly ScriptTestServer _server = new();
    private readonly NetworkMgr _mgr;
    private readonly CallbackLog _log = new();

    public ScriptTestServerTests()
    {
        NetworkMgr.TransportFactory = _server.NewTransport;
        _mgr = new GameObject("net").AddComponent<NetworkMgr>();
        _mgr.SetCallbacks(_log.Connect, _log.Receive, _log.Close);
    }

    public void Dispose()
    {
        // The factory is static and would otherwise carry this test's server into later tests.
        NetworkMgr.TransportFactory = null;
        _player.Dispose();
    }

    private Type1NetMessage.Status CodecStatus => ((Type1NetMessage)_mgr.netMessage).CurrentStatus;

    /// <summary>
    /// Leaves the session ready for messages: the step after Accept is what delivers the connect
    /// callback.
    /// </summary>
    private void ConnectAndAccept()
    {
        _mgr.Connect("game.example", 9);
        _server.Accept();
        _player.Step(0.016);
    }

    [Fact]
    public void A_connection_runs_the_real_handshake_and_masked_messages_both_ways_through_the_pump()
    {
        _mgr.Connect("game.example", 9);
        // Frames alone don't complete a connection. Until Accept the server knows the address, but
        // no callback has run and sending is refused on both sides, each with its own exception
        // type.
        _player.RunFrames(3);
        Assert.Equal("game.example:9", _server.LastAddress);
        Assert.Empty(_log.Calls);
        Assert.Throws<SessionProtocolException>(() => _mgr.SendMsg(2, 7, [1]));
        Assert.Throws<InvalidOperationException>(() => _server.Send(2, 9, [1]));

        _server.Accept();
        Assert.Empty(_log.Calls);
        _player.Step(0.016);
        Assert.Equal(["connect"], _log.Calls);
        Assert.Equal(Type1NetMessage.Status.HandsFinish, CodecStatus);

        // Sending needs no frame step: the server has the message, already decoded, as soon as
        // SendMsg returns.
        Assert.True(_mgr.SendMsg(2, 7, [1, 2, 3]));
        ScriptTestServer.SentMessage sent = Assert.Single(_server.Sent);
        Assert.Equal((2, 7), (sent.MainID, sent.SubID));
        Assert.Equal([1, 2, 3], sent.Data);

        _server.Send(2, 9, [4, 5]);
        Assert.Equal(["connect"], _log.Calls);
        _player.Step(0.016);
        Assert.Equal(["connect", "rec 2,9"], _log.Calls);
        Assert.Equal([4, 5], _log.Payloads[0]);
    }

    [Fact]
    public void A_drop_ends_the_session_and_the_reconnect_gets_a_new_one()
    {
        ConnectAndAccept();
        _server.Drop();
        _player.Step(0.016);
        Assert.Equal(["connect", "close"], _log.Calls);
        // The codec must be back at WaitConnected, or the second connection could not start a new
        // handshake.
        Assert.Equal(Type1NetMessage.Status.WaitConnected, CodecStatus);
        Assert.Throws<InvalidOperationException>(() => _server.Send(2, 9, [1]));

        ConnectAndAccept();
        _server.Send(2, 9, [6]);
        _player.Step(0.016);
        Assert.True(_mgr.Close());
        _player.Step(0.016);
        // The log keeps growing over both sessions. The first close comes from the server's Drop,
        // the second from the manager's own Close.
        Assert.Equal(["connect", "close", "connect", "rec 2,9", "close"], _log.Calls);
    }

    [Fact]
    public void A_frame_that_breaks_the_session_drops_the_connection_with_a_warning()
    {
        using var log = new LogCapture();
        // Uses a transport directly, without the manager, so that raw bytes can be sent which the
        // manager's codec would not produce.
        var transport = (InMemoryTransport)_server.NewTransport();
        transport.Connect("game.example", 9);
        transport.Accept();

        // Send still returns true for the bad frame. The failure shows in the closed transport and
        // the logged warning.
        Assert.True(transport.Send([0, 5, 1, 2, 3, 4, 0xEE]));

        Assert.True(transport.Closed);
        Assert.True(log.Has("script test server: dropped the connection: protocol error: bad checksum", LogType.Warning));
    }
}
