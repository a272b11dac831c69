/*
 * Runs the probe's command line in process through Probe.Run, handing it arguments and two
 * writers, and checks the exit code and the text. The other end is a real GameServer, a small
 * session peer, a socket that sends plain text or nothing, a scripted transport, or a port without
 * a listener. Exit code 0 goes with verified echoes, 1 with a failed connection or handshake, 2
 * with bad arguments. Probe.Run blocks until it is done, so tests that play the peer themselves
 * put one side on a task.
 */
using Corvane.Tests.Support;
using DevServer;
using DevServer.Probe;

namespace Corvane.Tests.DevServer;

public class ProbeTests
{
    [Fact]
    public void The_probe_verifies_every_echo_against_the_game_server()
    {
        using var server = new GameServer(0, TextWriter.Null);
        server.Start();
        var output = new StringWriter();
        var error = new StringWriter();

        // The leading word "probe" is optional, as the other tests leave it out. 16377 is the
        // largest size accepted; 16378 is among the bad arguments below.
        int code = Probe.Run(["probe", "127.0.0.1", server.Port.ToString(), "--count", "200", "--size", "16377"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Contains("echo: 200/200 verified", output.ToString());
        Assert.Matches(@"handshake: [\d.]+ ms", output.ToString());
        Assert.Matches(@"round trip: p50 [\d.]+ ms, p99 [\d.]+ ms", output.ToString());
        Assert.Contains("messages per second:", output.ToString());
    }

    [Fact]
    public async Task Messages_the_server_pushes_unasked_are_counted_and_shown_not_failures()
    {
        using var listener = Loopback.Listen();
        // The peer blocks while it accepts and reads, so it needs its own task; awaiting that task
        // at the end brings out an exception thrown there.
        var server = Task.Run(() => PushingServer(listener));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Probe.Run(["127.0.0.1", listener.Port().ToString(), "--count", "3", "--size", "8"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Contains("echo: 3/3 verified", output.ToString());
        // One push goes before each of the three echoes, which makes 3; the 2 bytes are the peer's
        // payload of two sevens.
        Assert.Contains("pushed by the server unasked: 3", output.ToString());
        Assert.Contains("pushed: (1,99) with 2 bytes", output.ToString());
        await server;
    }

    /// <summary>A session peer that pushes one (1,99) message before answering each echo.</summary>
    private static void PushingServer(System.Net.Sockets.TcpListener listener)
    {
        using var client = listener.AcceptTcpClient();
        using var stream = client.GetStream();
        var codec = new ServerSessionCodec(CodecHarness.ServerKey);
        var reader = new FrameReader(stream, TcpMessageTransport.MaxMessageSize);
        while (reader.Read(out byte[] content) == FrameReader.Result.Frame)
        {
            // Handshake content can yield a reply that is written out as it is, whereas a session
            // message comes out through the second result and its echo has to be encoded here.
            byte[]? reply = codec.Receive(content, out var message);
            if (reply is not null)
                stream.Write(reply);
            if (message is { } m)
            {
                // Sending the push first makes the probe meet a foreign message while it still
                // waits for its echo.
                stream.Write(codec.Encode(1, 99, [7, 7]));
                stream.Write(codec.Encode(m.MainID, m.SubID, m.Payload));
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")]
    public async Task A_peer_that_does_not_speak_the_session_is_named_as_such(string answer)
    {
        using var listener = Loopback.Listen();
        var accept = listener.AcceptTcpClientAsync();
        var error = new StringWriter();

        var probe = Task.Run(() => Probe.Run(["127.0.0.1", listener.Port().ToString(), "--count", "1"], TextWriter.Null, error));
        // Leaving the block closes the socket right after the answer. The empty case writes no
        // bytes, so the probe sees only a connection that ends.
        using (var peer = await accept)
            peer.GetStream().Write(System.Text.Encoding.ASCII.GetBytes(answer));

        Assert.Equal(1, await probe);
        Assert.Contains("no session handshake: is this a game server port?", error.ToString());
        // Taken as a two-byte frame length, "HT" is 0x4854, or 18516; the user must hear about the
        // wrong kind of peer, not about such a length.
        Assert.DoesNotContain("allocation attack", error.ToString());
    }

    // The race behind the theory above, made certain: the peer accepted and closed before the probe's first
    // pump, so the transport reads as not connected while its queue still holds the connect.
    [Fact]
    public void A_peer_that_accepted_and_closed_before_the_first_pump_is_not_taken_for_a_refused_connection()
    {
        var transport = new ScriptedTransport { Connected = false }
            .Push(TransportEventType.Connected)
            .Push(TransportEventType.Disconnected);
        var error = new StringWriter();

        // The scripted transport supplies the events, so the address and port matter only for the
        // message.
        Assert.Equal(1, Probe.Run(["127.0.0.1", "4000", "--count", "1"], TextWriter.Null, error, transport));

        Assert.Contains("127.0.0.1:4000: no session handshake: is this a game server port? (the connection ended", error.ToString());
        Assert.DoesNotContain("cannot connect", error.ToString());
    }

    [Fact]
    public void A_port_where_nothing_listens_says_the_connection_failed()
    {
        var error = new StringWriter();
        Assert.Equal(1, Probe.Run(["127.0.0.1", Loopback.DeadPort().ToString()], TextWriter.Null, error));
        Assert.Contains("cannot connect to 127.0.0.1:", error.ToString());
        Assert.Contains("ConnectionRefused", error.ToString());
    }

    /// <summary>
    /// In order: no port, a port above 65535, a size one past the limit, an option without its
    /// value, an unknown option, and a misspelt option after a valid one.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1", "70000")]
    [InlineData("127.0.0.1", "1", "--size", "16378")]
    [InlineData("127.0.0.1", "1", "--count")]
    [InlineData("127.0.0.1", "1", "--fast")]
    [InlineData("127.0.0.1", "1", "--count", "3", "--siz", "8")]
    public void Bad_arguments_exit_with_2(params string[] args) =>
        Assert.Equal(2, Probe.Run(args, TextWriter.Null, TextWriter.Null));
}
