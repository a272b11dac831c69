/*
 * Tests TcpMessageTransport over real loopback sockets, with a TcpListener as the server and the
 * test itself as the peer. ConnectAndAccept opens the pair; the test then writes or reads raw
 * frames and collects the transport's events until Disconnected arrives. A frame is a two-byte
 * length followed by the content, and may be 16384 bytes in all. The last two tests need no socket
 * and drive RunFrames and TransportEventQueue directly.
 */
using System.Net.Sockets;
using Corvane.Tests.Support;
using Velko;

namespace Corvane.Tests.Net;

public sealed class TcpMessageTransportTests : IDisposable
{
    private readonly TcpListener _listener = Loopback.Listen();
    private readonly TcpMessageTransport _transport = new();
    private readonly List<string> _info = [], _warnings = [], _errors = [];

    public TcpMessageTransportTests()
    {
        // Each handler locks its list because the transport may log from its own threads as well
        // as from the test's.
        _transport.LogInfo = m => { lock (_info) _info.Add(m); };
        _transport.LogWarning = m => { lock (_warnings) _warnings.Add(m); };
        _transport.LogError = m => { lock (_errors) _errors.Add(m); };
    }

    public void Dispose()
    {
        // Runs after tests that never connect too, so Disconnect has to accept that state.
        _transport.Disconnect();
        _listener.Stop();
    }

    private NetworkStream ConnectAndAccept()
    {
        _transport.Connect("127.0.0.1", _listener.Port());
        TcpClient peer = _listener.AcceptTcpClient();
        // The listener can accept before the transport has marked itself connected, and a Send in
        // that gap would be refused.
        Eventually.WaitUntil(() => _transport.Connected, "the connection");
        return peer.GetStream();
    }

    [Fact]
    public void Received_frames_become_data_events_between_connected_and_disconnected()
    {
        // Leaving this block closes the peer, and that end of stream is what brings Disconnected
        // after the data.
        using (NetworkStream peer = ConnectAndAccept())
        {
            // Two frames in one write: an empty one and the largest allowed, 16382 + 2 = 16384
            // bytes. The reader must find the border by the length field and not by the size of a
            // read.
            peer.Write([.. Loopback.Frame(0), .. Loopback.Frame(16382, 7)]);
            byte[] split = Loopback.Frame(3, 5);
            peer.Write(split[..1]);
            peer.Flush();
            Thread.Sleep(20); // a real segment boundary inside the frame header
            peer.Write(split[1..]);
        }

        List<TransportEvent> events = Loopback.TakeUntilDisconnected(_transport);

        Assert.Equal([TransportEventType.Connected, TransportEventType.Data, TransportEventType.Data, TransportEventType.Data,
            TransportEventType.Disconnected], events.Select(e => e.Type));
        Assert.Empty(events[1].Data!);
        Assert.Equal(16382, events[2].Data!.Length);
        Assert.Equal(new byte[] { 5, 5, 5 }, events[3].Data);
        Assert.All(events, e => Assert.Equal(0, e.ConnectionId));
        Assert.False(_transport.Connected);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_length_of_16383_ends_the_connection_with_a_warning()
    {
        using NetworkStream peer = ConnectAndAccept();
        // One byte of content over the largest frame. The transport ends the connection instead of
        // skipping the frame, so no Data event appears.
        peer.Write(Loopback.Frame(16383));

        List<TransportEvent> events = Loopback.TakeUntilDisconnected(_transport);

        Assert.Equal([TransportEventType.Connected, TransportEventType.Disconnected], events.Select(e => e.Type));
        Assert.Contains(_warnings, w => w.Contains("16389") && w.Contains("allocation attack"));
    }

    [Fact]
    public void Frames_up_to_16384_bytes_are_sent_back_to_back_and_larger_ones_refused()
    {
        using NetworkStream peer = ConnectAndAccept();
        byte[] largest = Loopback.Frame(16382, 1), small = Loopback.Frame(1, 2);

        Assert.True(_transport.Send(largest));
        Assert.True(_transport.Send(small));
        Assert.False(_transport.Send(new byte[16385]));

        // TCP keeps no message borders, so both frames are read as one run of bytes, which also
        // checks their order.
        Assert.Equal([.. largest, .. small], peer.ReadExactly(largest.Length + small.Length));
        Assert.Contains(_errors, e => e.Contains("16385") && e.Contains("16384"));
    }

    [Fact]
    public void A_refused_connection_queues_only_a_disconnected_event()
    {
        _transport.Connect("127.0.0.1", Loopback.DeadPort());

        List<TransportEvent> events = Loopback.TakeUntilDisconnected(_transport);

        // No Connected comes first, so code that takes events must be ready for Disconnected on
        // its own.
        Assert.Equal([TransportEventType.Disconnected], events.Select(e => e.Type));
        Assert.Contains(_info, i => i.Contains("127.0.0.1") && i.Contains("ConnectionRefused"));
        Assert.False(_transport.Send(Loopback.Frame(1)));
        Assert.Contains(_errors, e => e.Contains("not connected"));
    }

    [Fact]
    public void Disconnect_ends_the_stream_normally_and_the_receive_side_reports_it()
    {
        using NetworkStream peer = ConnectAndAccept();
        // A second connect only logs a warning; the send that follows shows that the first
        // connection still works.
        _transport.Connect("127.0.0.1", _listener.Port());
        Assert.Contains(_warnings, w => w.Contains("already exists"));
        byte[] frame = Loopback.Frame(5, 9);
        Assert.True(_transport.Send(frame));
        Assert.Equal(frame, peer.ReadExactly(frame.Length));

        _transport.Disconnect();

        Assert.False(_transport.Connected);
        // A plain server reading to the end sees an end of stream, not a reset.
        var rest = new MemoryStream();
        // Copies until the end of the stream; a reset would throw here.
        peer.CopyTo(rest);
        Assert.Equal(0, rest.Length);
        List<TransportEvent> events = Loopback.TakeUntilDisconnected(_transport);
        Assert.Equal(TransportEventType.Disconnected, events[^1].Type);
        // Both the local Disconnect and the receive side see the connection end, yet only one
        // event may be queued.
        Assert.Single(events, e => e.Type == TransportEventType.Disconnected);
    }

    [Fact]
    public void The_queue_warning_comes_above_100000_events_at_most_every_10_seconds()
    {
        _transport.Clock = new TickingClock();
        // An empty frame is just two zero bytes, its length field, so this stream holds 125000
        // frames.
        byte[] empties = new byte[2 * 125000];
        var events = new TransportEventQueue();
        TimeSpan lastWarning = TimeSpan.Zero;

        // Runs on the test's thread and returns when the stream ends. No consumer takes events
        // meanwhile, so the queue only grows.
        _transport.RunFrames(new FrameReader(new MemoryStream(empties), TcpMessageTransport.MaxMessageSize), events, ref lastWarning);

        Assert.Equal(125000, events.Count);
        // Events 100001..125000 tick the clock 1 ms each, 25 s in all: warnings just past 10 s and 20 s.
        Assert.Equal(2, _warnings.Count(w => w.Contains("take events more often")));
    }

    [Fact]
    public void A_full_event_queue_holds_the_producer_until_the_consumer_takes()
    {
        var queue = new TransportEventQueue(maxQueuedBytes: 100);
        // 200 bytes go in although the limit is 100: Enqueue waits only when the queue is already
        // full, otherwise an event larger than the limit could never pass.
        queue.Enqueue(new TransportEvent(TransportEventType.Data, new byte[200]));
        var producer = new Thread(() => queue.Enqueue(new TransportEvent(TransportEventType.Data, new byte[1])));
        producer.Start();

        // Still blocked after 50 ms, because the 200 queued bytes exceed the limit even before the
        // producer's one byte.
        Assert.False(producer.Join(50));
        Assert.True(queue.TryDequeue(out _));
        Assert.True(producer.Join(Eventually.Limit));
        // The one event left is the producer's, since the large one was taken above.
        Assert.Equal(1, queue.Count);
    }

    /// <summary>A clock that moves one millisecond each time it is read.</summary>
    private sealed class TickingClock : IClock
    {
        private long _reads;

        /// <summary>
        /// Counts before dividing, so the first reading is 0.001 s and not 0.
        /// </summary>
        public double Now => ++_reads / 1000.0;

        /// <summary>
        /// Goes through Now, so reading the date moves the clock as well.
        /// </summary>
        public DateTimeOffset UtcNow => DateTimeOffset.UnixEpoch + TimeSpan.FromSeconds(Now);

        public TimeZoneInfo LocalZone => TimeZoneInfo.Utc;
    }
}
