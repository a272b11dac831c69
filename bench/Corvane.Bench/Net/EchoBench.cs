using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServer;
using DevServer.Probe;
using Velko;

namespace Corvane.Bench.Net;

/// <summary>
/// One 64-byte echo round trip over loopback. Session: NetworkMgr's pump, the transport's two
/// threads and the session codec against the dev game server. Baseline: a raw socket client and
/// a raw echo server with the same 2-byte framing and no codec. Both raw ends watch the socket for
/// the transport's busy-poll window before a blocking read, as the session's client and server do,
/// so the ratio is the session's cost and not the spin's. Allocations are the whole process's, so
/// they include the in-process server's share.
/// </summary>
[MemoryDiagnoser]
public class EchoBench
{
    private const int PayloadSize = 64;

    private sealed class Counter : INetCallback
    {
        public int Received;
        public bool IsAlive => true;
        /// <summary>
        /// Setting -1 also differs from any count of zero or more, so the wait in SessionEcho ends
        /// on this call too.
        /// </summary>
        public void Call() => Received = -1;
        public void Call(int mainID, int subID, byte[]? msg) => Received++;
    }

    private readonly byte[] _payload = new byte[PayloadSize];
    /// <summary>
    /// Two extra bytes hold the length header in front of the payload.
    /// </summary>
    private readonly byte[] _rawFrame = new byte[PayloadSize + 2];
    private readonly byte[] _rawReply = new byte[PayloadSize + 2];
    private readonly Counter _counter = new();
    private Velko.Player _player = null!;
    private NetworkMgr _mgr = null!;
    private GameServer _server = null!;
    private TcpListener _rawListener = null!;
    private Socket _rawClient = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Counter counts every message whatever its ids, so a pushed message would pass for an
        // echo; an interval of one day keeps pushes out of the run.
        _server = new GameServer(0, TextWriter.Null) { CoinPushInterval = TimeSpan.FromDays(1) };
        _server.Start();
        _player = Velko.Player.CreateHeadless();
        _mgr = new GameObject("net").AddComponent<NetworkMgr>();
        bool connected = false;
        _mgr.SetCallbacks(new Ready(() => connected = true), _counter);
        _mgr.Connect("127.0.0.1", _server.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The player must be stepped while waiting, since the session is driven from its frames;
        // after ten seconds without the callback, setup fails.
        while (!connected && DateTime.UtcNow < deadline)
            _player.Step(0);
        if (!connected)
            throw new InvalidOperationException("no handshake with the dev game server");

        _rawListener = new TcpListener(IPAddress.Loopback, 0);
        _rawListener.Start();
        new Thread(RawEchoServer) { IsBackground = true }.Start();
        _rawClient = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _rawClient.Connect(IPAddress.Loopback, ((IPEndPoint)_rawListener.LocalEndpoint).Port);
        // The header is big-endian and its high byte stays 0, so 64 reads back as (0 << 8) | 64.
        // The single byte limits PayloadSize to 255.
        _rawFrame[1] = PayloadSize;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mgr.Close();
        _player.Dispose();
        _server.Dispose();
        _rawClient.Close();
        _rawListener.Stop();
    }

    [Benchmark(Baseline = true)]
    public void RawSocketEcho()
    {
        _rawClient.Send(_rawFrame);
        ReadExactly(_rawClient, _rawReply, 2);
        // The length is computed before the call, so the payload may overwrite the header at the
        // start of the same buffer.
        ReadExactly(_rawClient, _rawReply, (_rawReply[0] << 8) | _rawReply[1]);
    }

    [Benchmark]
    public void SessionEcho()
    {
        int before = _counter.Received;
        _mgr.SendMsg(ProbeEcho.MainID, ProbeEcho.SubID, _payload);
        // The manager's own per-frame pump, called back to back: the frame loop around it is not network cost.
        while (_counter.Received == before)
            _mgr.Pump();
    }

    private sealed class Ready(Action onReady) : INetCallback
    {
        public bool IsAlive => true;
        public void Call() => onReady();
        public void Call(int mainID, int subID, byte[]? msg) { }
    }

    /// <summary>
    /// Serves a single client. When Cleanup closes that client, the blocked read throws and the
    /// catch lets the thread end.
    /// </summary>
    private void RawEchoServer()
    {
        using Socket peer = _rawListener.AcceptSocket();
        peer.NoDelay = true;
        byte[] buffer = new byte[TcpMessageTransport.MaxMessageSize];
        try
        {
            while (true)
            {
                ReadExactly(peer, buffer, 2);
                int length = (buffer[0] << 8) | buffer[1];
                // The payload goes in behind its header, so one Send returns the whole frame
                // unchanged.
                ReadExactly(peer, buffer.AsSpan(2), length);
                peer.Send(buffer, 0, length + 2, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException)
        {
        }
    }

    private static readonly long PollTicks = (long)(TcpMessageTransport.BusyPollWindow.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    private static void ReadExactly(Socket socket, Span<byte> buffer, int count)
    {
        int read = 0;
        while (read < count)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (socket.Available == 0 && System.Diagnostics.Stopwatch.GetTimestamp() - start < PollTicks)
                Thread.SpinWait(10);
            int n = socket.Receive(buffer[read..count]);
            if (n == 0)
                throw new EndOfStreamException();
            read += n;
        }
    }
}
