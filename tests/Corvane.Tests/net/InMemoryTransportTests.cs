/*
 * Holds the in-memory transport to the behaviour of a socket: frames cross only while a connection
 * is open, and its end is reported once. Each test plays both sides, with Connect, Send and
 * Disconnect for the client and Accept, Deliver and Drop for the server. What the client sends
 * lands in _toServer without its length field, and what the client would hear is drained by
 * Events().
 */
namespace Corvane.Tests.Net;

/// <summary>The in-memory transport keeps the TCP transport's order of events and refuses what a socket would.</summary>
public sealed class InMemoryTransportTests
{
    private readonly List<byte[]> _toServer = [];
    private readonly InMemoryTransport _transport;

    public InMemoryTransportTests() => _transport = new InMemoryTransport((_, _, _) => { }, (_, content) => _toServer.Add(content));

    /// <summary>
    /// Empties the queue as it reads, so a second call would return only events queued since.
    /// </summary>
    private List<TransportEventType> Events()
    {
        var events = new List<TransportEventType>();
        while (_transport.GetNextEvent(out TransportEvent e))
            events.Add(e.Type);
        return events;
    }

    [Fact]
    public void Frames_cross_without_their_length_field_and_the_end_comes_once_as_an_event()
    {
        Assert.False(_transport.Send([0, 1, 9]));
        _transport.Connect("h", 1);
        Assert.True(_transport.Pending);
        Assert.True(_transport.Accept());
        // The first Accept used up the pending attempt, so there is nothing left to accept.
        Assert.False(_transport.Accept());

        Assert.True(_transport.Send([0, 2, 7, 8]));
        _transport.Deliver([0, 1, 5]);
        _transport.Disconnect();
        _transport.Disconnect();
        // The third ending in a row; the single Disconnected event below shows that only the first
        // one counts.
        _transport.Drop();

        Assert.Equal([7, 8], Assert.Single(_toServer));
        Assert.Equal([TransportEventType.Connected, TransportEventType.Data, TransportEventType.Disconnected], Events());
        Assert.False(_transport.Connected);
        // Deliver throws when there is no connection, whereas Send at the top of this test
        // answered false.
        Assert.Throws<InvalidOperationException>(() => _transport.Deliver([0, 1, 5]));
    }

    [Fact]
    public void A_refused_attempt_ends_without_a_connected_event()
    {
        _transport.Connect("h", 1);
        _transport.Drop();
        Assert.Equal([TransportEventType.Disconnected], Events());
        Assert.True(_transport.Closed);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 3)]
    public void A_frame_whose_length_field_is_wrong_is_refused(int announced, int extra)
    {
        _transport.Connect("h", 1);
        _transport.Accept();
        // The content is 2 + extra bytes. The first case announces 3 for 2 bytes, the second
        // announces 1 for 5, so both a short and an overlong frame are covered.
        byte[] frame = [0, (byte)announced, 1, 2, .. new byte[extra]];
        Assert.Throws<ArgumentException>(() => _transport.Deliver(frame));
        Assert.Throws<ArgumentException>(() => _transport.Send(frame));
    }

    [Fact]
    public void A_frame_over_the_limit_is_not_sent()
    {
        string? error = null;
        _transport.LogError = line => error = line;
        _transport.Connect("h", 1);
        _transport.Accept();
        // The array is all zeros, so its length field is wrong as well. Getting false and a log
        // line, not an ArgumentException, shows that the size is checked first.
        Assert.False(_transport.Send(new byte[TcpMessageTransport.MaxMessageSize + 1]));
        Assert.Contains("the limit is 16384", error);
        Assert.Empty(_toServer);
    }
}
