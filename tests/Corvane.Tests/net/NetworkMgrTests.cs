/*
 * Exercises NetworkMgr with scripted transports in place of sockets and a ServerSessionCodec in
 * the role of the server. The static TransportFactory hands out the transports; a test pushes
 * events into one, steps the player so that the component takes them, and reads the outcome from
 * _log, the transport's Sent list or the codec. Tests that need an open session call Session(),
 * since sending before the handshake is complete throws. Sent frames start with a two-byte length
 * field, which is cut off before the server codec reads them.
 */
using DevServer;
using Tether;
using Velko;

namespace Corvane.Tests.Net;

public sealed class NetworkMgrTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly NetworkMgr _mgr;
    private readonly CallbackLog _log = new();
    private readonly List<ScriptedTransport> _transports = [];
    private readonly LogCapture _engineLog = new();

    public NetworkMgrTests()
    {
        _mgr = new GameObject("net").AddComponent<NetworkMgr>();
        // Each connect gets its own transport, kept in order, so the newest is _transports[^1].
        NetworkMgr.TransportFactory = () =>
        {
            var t = new ScriptedTransport();
            _transports.Add(t);
            return t;
        };
        _mgr.SetCallbacks(_log.Connect, _log.Receive, _log.Close);
    }

    public void Dispose()
    {
        _engineLog.Dispose();
        // The factory is static and would otherwise outlive this test.
        NetworkMgr.TransportFactory = null;
        _player.Dispose();
    }

    private Type1NetMessage Codec => (Type1NetMessage)_mgr.netMessage;

    private ScriptedTransport ConnectScripted()
    {
        _mgr.Connect("127.0.0.1", 9000);
        ScriptedTransport t = _transports[^1];
        // Set by hand because no real connection is made. The flag raises no event; a test that
        // wants the component to hear of the connection must push Connected as well.
        t.Connected = true;
        return t;
    }

    /// <summary>Connects and completes the handshake with a server codec, one frame per server reply.</summary>
    private (ScriptedTransport, ServerSessionCodec) Session()
    {
        ScriptedTransport t = ConnectScripted();
        var server = new ServerSessionCodec(CodecHarness.ServerKey);
        // Each server reply is computed from the frame the client sent in the step before, so the
        // three steps cannot be merged: the event brings out the first key, the first reply brings
        // out the second client frame, and the second reply completes the handshake.
        t.Push(TransportEventType.Connected);
        _player.Step(0.016);
        t.PushFrame(server.Receive(t.Sent[^1][2..], out _)!);
        _player.Step(0.016);
        t.PushFrame(server.Receive(t.Sent[^1][2..], out _)!);
        _player.Step(0.016);
        return (t, server);
    }

    [Fact]
    public void Frames_without_a_transport_or_events_do_nothing()
    {
        // Runs once with no transport at all and, after the connect, again with one that has no
        // events.
        _player.RunFrames(3);
        ConnectScripted();
        _player.RunFrames(3);
        Assert.Empty(_log.Calls);
        Assert.Equal(("127.0.0.1", 9000), _transports[0].Target);
        Assert.True(Application.RunInBackground);
    }

    [Fact]
    public void The_connect_callback_waits_for_the_whole_handshake()
    {
        ScriptedTransport t = ConnectScripted();
        var server = new ServerSessionCodec(CodecHarness.ServerKey);
        t.Push(TransportEventType.Connected);
        _player.Step(0.016);
        // Lengths here include the two-byte field: 9 bytes of content in this frame and 129 in the
        // next.
        Assert.Equal(11, Assert.Single(t.Sent).Length);
        Assert.Empty(_log.Calls);

        t.PushFrame(server.Receive(t.Sent[^1][2..], out _)!);
        _player.Step(0.016);
        Assert.Equal(131, t.Sent[^1].Length);
        Assert.Empty(_log.Calls);

        // The final handshake reply and two messages in one frame: connect first, then the messages in order.
        t.PushFrame(server.Receive(t.Sent[^1][2..], out _)!);
        // Encode steps the server's sequence, so messages must be pushed in the order in which
        // they are encoded.
        t.PushFrame(server.Encode(1, 1, [1]));
        t.PushFrame(server.Encode(1, 2, [2]));
        _player.Step(0.016);

        Assert.Equal(["connect", "rec 1,1", "rec 1,2"], _log.Calls);
        Assert.Equal([[1], [2]], _log.Payloads);
    }

    [Fact]
    public void An_oversize_send_is_refused_before_the_sequence_steps_so_later_messages_still_arrive()
    {
        (ScriptedTransport t, ServerSessionCodec server) = Session();
        uint csno = Codec.m_csno;
        int sent = t.Sent.Count;

        // A message costs 7 bytes on top of its payload: 16378 + 7 = 16385 is one over the limit,
        // and the 16377 sent below gives exactly 16384.
        Assert.False(_mgr.SendMsg(1, 1, new byte[16378]));

        // Had the refused message stepped the sequence, client and server would disagree and the
        // next message would unmask wrong.
        Assert.Equal(csno, Codec.m_csno);
        Assert.Equal(sent, t.Sent.Count);
        Assert.Contains(_engineLog.Entries, l => l.Type == LogType.Error && l.Text.Contains("16385") && l.Text.Contains("16384"));
        Assert.True(_mgr.SendMsg(1, 2, new byte[16377]));
        // An ordinary message needs no answer, so Receive returns null and hands the message out
        // through its second argument.
        Assert.Null(server.Receive(t.Sent[^1][2..], out var received));
        Assert.Equal((1, 2, 16377), (received!.Value.MainID, received.Value.SubID, received.Value.Payload.Length));
    }

    [Fact]
    public void Sent_messages_reach_the_server_masked_in_order()
    {
        (ScriptedTransport t, ServerSessionCodec server) = Session();
        Assert.True(_mgr.SendMsg(1, 1, [1, 2]));
        Assert.True(_mgr.SendMsg(1, 2, []));
        // Decoded in the order of sending, because the masking follows a sequence on both sides.
        server.Receive(t.Sent[^2][2..], out var first);
        server.Receive(t.Sent[^1][2..], out var second);
        Assert.Equal((1, 1), (first!.Value.MainID, first.Value.SubID));
        Assert.Equal(new byte[] { 1, 2 }, first.Value.Payload);
        Assert.Equal((1, 2), (second!.Value.MainID, second.Value.SubID));

        t.Connected = false;
        Assert.False(_mgr.SendMsg(1, 3, []));
        // Without a connection even an oversize message just gets false, the same answer as a
        // small one.
        Assert.False(_mgr.SendMsg(1, 3, new byte[16378]));
    }

    [Fact]
    public void When_not_connected_data_and_connected_events_are_dropped_but_the_disconnect_is_handled()
    {
        (ScriptedTransport t, ServerSessionCodec server) = Session();
        // Removes the "connect" entry left by the handshake, so that only this step's calls are
        // compared.
        _log.Calls.Clear();
        t.PushFrame(server.Encode(1, 1, [1])).Push(TransportEventType.Connected).Push(TransportEventType.Disconnected);
        // Cleared after the events are queued and before the step, so the pump meets all three
        // events while disconnected.
        t.Connected = false;

        _player.Step(0.016);

        Assert.Equal(["close"], _log.Calls);
        Assert.Equal(Type1NetMessage.Status.WaitConnected, Codec.CurrentStatus);
    }

    // The receive thread may finish connecting after the pump has begun and before it takes the first event.
    [Fact]
    public void A_connect_that_completes_as_the_pump_begins_is_heard()
    {
        ScriptedTransport t = ConnectScripted();
        t.Connected = false;
        // Flips the flag only when the next event is taken. A pump that read Connected once before
        // its loop would treat this event as stale and drop it.
        t.BeforeNextTake = () =>
        {
            t.Connected = true;
            t.Push(TransportEventType.Connected);
        };

        _player.Step(0.016);

        Assert.Equal(11, Assert.Single(t.Sent).Length); // the handshake's first key went out
    }

    [Fact]
    public void Sending_before_any_connect_or_handshake_fails_to_the_script()
    {
        // No transport exists yet. The second attempt below has one, but the server never answered
        // the first key, so the handshake is still open.
        Assert.Throws<SessionProtocolException>(() => _mgr.SendMsg(1, 1, []));
        ConnectScripted().Push(TransportEventType.Connected);
        _player.Step(0.016);
        Assert.Throws<SessionProtocolException>(() => _mgr.SendMsg(1, 1, []));
    }

    [Fact]
    public void Close_before_connect_resets_the_codec_and_calls_nothing()
    {
        // Forced to the finished state so that the reset by Close can be seen; a new codec might
        // already be waiting.
        Codec.m_status = Type1NetMessage.Status.HandsFinish;
        Assert.True(_mgr.Close());
        _player.RunFrames(2);
        Assert.Equal(Type1NetMessage.Status.WaitConnected, Codec.CurrentStatus);
        Assert.Empty(_log.Calls);
    }

    [Fact]
    public void Callbacks_are_replaced_together_and_dead_ones_skipped()
    {
        // Leaving out the other two callbacks clears them, which is why the disconnect below adds
        // no entry.
        _mgr.SetCallbacks(_log.Connect);
        (ScriptedTransport t, _) = Session();
        t.Push(TransportEventType.Disconnected);
        _player.Step(0.016);
        Assert.Equal(["connect"], _log.Calls);

        var dead = (CallbackLog.Callback)_log.Connect;
        dead.IsAlive = false;
        _mgr.SetCallbacks(dead);
        // Called directly with both outcomes, and neither adds an entry.
        _mgr.OnHandsFinish(true);
        _mgr.OnHandsFinish(false);
        Assert.Equal(["connect"], _log.Calls);
    }

    [Fact]
    public void A_second_connect_leaves_the_first_transport_unpumped()
    {
        ScriptedTransport first = ConnectScripted();
        ScriptedTransport second = ConnectScripted();
        first.Push(TransportEventType.Disconnected);
        second.Push(TransportEventType.Connected);
        _player.Step(0.016);

        Assert.Empty(_log.Calls);
        // The second connect simply replaces the first transport and does not disconnect it; its
        // event is still in its queue below.
        Assert.Equal(0, first.Disconnects);
        Assert.Single(second.Sent);
        Assert.True(first.GetNextEvent(out _));
    }

    [Fact]
    public void A_codec_error_ends_the_frame_and_the_rest_waits_for_the_next()
    {
        (ScriptedTransport t, ServerSessionCodec server) = Session();
        byte[] bad = server.Encode(1, 1, [1]);
        // Flipping one bit of the last byte keeps the frame's length valid, so the failure comes
        // from the checksum and not from the framing.
        bad[^1] ^= 1;
        t.PushFrame(bad).PushFrame(server.Encode(1, 2, [2]));

        _player.Step(0.016);
        Assert.Contains(_engineLog.Entries, l => l.Type == LogType.Exception && l.Text.Contains("checksum"));
        // The exception ended this step's pump, so the good frame was left in the queue.
        Assert.DoesNotContain("rec 1,2", _log.Calls);

        _player.Step(0.016);
        // The server stepped its sequence for the lost frame; the client did not, so the next frame unmasks wrong.
        Assert.Single(_log.Calls, c => c.StartsWith("rec"));
    }

    [Fact]
    public void A_transport_that_cannot_be_made_is_logged_and_connect_still_answers_true()
    {
        NetworkMgr.TransportFactory = () => throw new InvalidOperationException("no sockets");
        // The exception stays inside Connect, so the caller learns of the failure only from the
        // log.
        Assert.True(_mgr.Connect("x", 1));
        Assert.Contains(("客户端Tcp连接失败! no sockets", LogType.Error), _engineLog.Entries);
    }

    [Fact]
    public void A_callback_that_sends_runs_inside_the_pump()
    {
        var echo = (CallbackLog.Callback)_log.Receive;
        echo.OnCall = () => _mgr.SendMsg(1, 9, []);
        _mgr.SetCallbacks(_log.Connect, echo, _log.Close);
        (ScriptedTransport t, ServerSessionCodec server) = Session();
        int sent = t.Sent.Count;
        t.PushFrame(server.Encode(1, 1, []));
        _player.Step(0.016);
        // One step yields exactly one more frame, so the reply went out within the same pump that
        // delivered the message.
        Assert.Equal(sent + 1, t.Sent.Count);
    }

    [Fact]
    public void Destroying_the_component_disconnects_without_resetting_the_codec()
    {
        (ScriptedTransport t, _) = Session();
        EngineObject.Destroy(_mgr);
        _player.Step(0.016);
        Assert.Equal(1, t.Disconnects);
        // Close sets the codec back to WaitConnected, but destruction leaves its state as it was.
        Assert.Equal(Type1NetMessage.Status.HandsFinish, Codec.CurrentStatus);
    }

    [Fact]
    public void Script_functions_receive_ids_as_numbers_and_the_payload_as_a_byte_array()
    {
        using var lua = new LuaState();
        object?[] fs = lua.DoString(
            "got = {} return function() got[#got + 1] = 'connect' end, " +
            "function(m, s, msg) got[#got + 1] = m .. ',' .. s .. ',' .. type(msg) end");
        // Only two functions are passed. The disconnect below therefore adds nothing to got, and
        // the empty _log shows that the earlier callbacks were replaced as a whole.
        _mgr.SetLuaCallFunc((LuaFunction)fs[0]!, (LuaFunction)fs[1]!);
        (ScriptedTransport t, ServerSessionCodec server) = Session();
        t.PushFrame(server.Encode(1, 2, [7, 8])).Push(TransportEventType.Disconnected);
        _player.Step(0.016);

        // The byte array is not turned into a Lua string or table; the script sees it as userdata.
        Assert.Equal("connect|1,2,userdata", lua.DoString("return table.concat(got, '|')")[0]);
        Assert.Empty(_log.Calls);
    }
}
