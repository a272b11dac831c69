/*
 * Runs the probe's command line in process against a live GameServer, a peer that hangs up at
 * once, and malformed arguments, expecting exit codes 0, 1 and 2 in turn. Probe.Run blocks until
 * it is done, so the test that plays the peer puts it on a task and accepts meanwhile.
 */
using DevServer;
using DevServer.Probe;

namespace Corvane.Tests.Net;

public class ProbeTests
{
    [Fact]
    public void The_probe_verifies_every_echo_against_the_game_server()
    {
        using var server = new GameServer(0, TextWriter.Null);
        server.Start();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Probe.Run(["probe", "127.0.0.1", server.Port.ToString(), "--count", "200", "--size", "16377"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Contains("echo: 200/200 verified", output.ToString());
        Assert.Matches(@"handshake: [\d.]+ ms", output.ToString());
        Assert.Matches(@"round trip: p50 [\d.]+ ms, p99 [\d.]+ ms", output.ToString());
        Assert.Contains("messages per second:", output.ToString());
    }

    [Fact]
    public async Task A_peer_that_is_not_a_game_server_fails_the_probe()
    {
        using var listener = Loopback.Listen();
        var accept = listener.AcceptTcpClientAsync();
        var error = new StringWriter();

        var probe = Task.Run(() => Probe.Run(["127.0.0.1", listener.Port().ToString(), "--count", "1"], TextWriter.Null, error));
        (await accept).Close();

        Assert.Equal(1, await probe);
        // The peer accepted and closed without sending a byte, so the failure must be put down to
        // the missing handshake.
        Assert.Contains("ended before the handshake", error.ToString());
    }

    /// <summary>
    /// In order: no port, a port above 65535, a size one past 16377, an option without its value,
    /// and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1", "70000")]
    [InlineData("127.0.0.1", "1", "--size", "16378")]
    [InlineData("127.0.0.1", "1", "--count")]
    [InlineData("127.0.0.1", "1", "--fast")]
    public void Bad_arguments_exit_with_2(params string[] args) =>
        Assert.Equal(2, Probe.Run(args, TextWriter.Null, TextWriter.Null));
}
