using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Corvane;

namespace DevServer;

/// <summary>
/// The local game server: plain sockets on 127.0.0.1, the server side of the session handshake,
/// masked and checksummed frames both ways, the hall's messages (hall.proto: log-ins, lists, coin
/// pushes) and the probe's echo. One thread per client; a client that breaks the protocol, has not
/// finished its handshake within <see cref="HandshakeTimeout"/> or stays silent past
/// <see cref="IdleTimeout"/> is dropped and the reason logged. When the slots (<see cref="MaxClients"/>
/// overall, <see cref="MaxClientsPerAddress"/> per address) are full, a new connection takes the slot
/// of the oldest one still without a session, so idle or slow connections never lock a client out;
/// only when every slot holds a session is it turned away, with a line.
/// </summary>
public sealed class GameServer : IDisposable
{
    // One key pair per process: generating a 1024-bit key per connection would slow every handshake.
    private static readonly Lazy<RSA> ProcessKey = new(() => RSA.Create(1024));

    private readonly int _requestedPort;
    private readonly TextWriter _log;
    private readonly ConcurrentDictionary<GameClientConnection, byte> _clients = new();
    private readonly HallAccounts _accounts = new();
    private TcpListener? _listener;
    private Thread? _acceptThread;
    private volatile bool _stopping;

    /// <summary>A server for <paramref name="port"/> (0 picks a free one) that logs to <paramref name="log"/>.</summary>
    public GameServer(int port, TextWriter log)
    {
        _requestedPort = port;
        _log = TextWriter.Synchronized(log);
    }

    /// <summary>Time between two coin balance pushes to a logged-in client.</summary>
    public TimeSpan CoinPushInterval { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a client may send nothing before its connection is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>How long a client may take from connecting to a finished session handshake (a few round trips).</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Most clients connected at once.</summary>
    public int MaxClients { get; init; } = 64;

    /// <summary>Most clients from one address: half the slots, so one address never holds them all.</summary>
    public int MaxClientsPerAddress { get; init; } = 32;

    /// <summary>The listening port, once started.</summary>
    public int Port => _listener is { } l ? ((IPEndPoint)l.LocalEndpoint).Port : _requestedPort;

    /// <summary>Clients currently connected.</summary>
    public int ClientCount => _clients.Count;

    /// <summary>The HTTP base URL that serves the head images ("/heads/N.png"); none: log-ins carry no head.</summary>
    public string? HeadBaseUrl { get; set; }

    /// <summary>The server's view of every connected, logged-in client: name, how it logged in, birthday, battles, coins.</summary>
    public IReadOnlyList<GameSessionView> Sessions =>
        [.. _clients.Keys.Select(c => c.Player).OfType<HallAccounts.Player>().Select(p =>
            new GameSessionView(p.Name, p.How, p.Birthday, [.. p.Battles.Select(b => b.Score)], Interlocked.Read(ref p.Coins)))];

    /// <summary>
    /// Raised on a client's reader thread with every session message as it arrived, unmasked: mainID,
    /// subID, payload. Lets a test see exactly what travelled inside the masked frames.
    /// </summary>
    public event Action<int, int, byte[]>? MessageReceived;

    internal void OnMessage(int mainID, int subID, byte[] payload) => MessageReceived?.Invoke(mainID, subID, payload);

    /// <summary>Closes every client connection, as a restarting server would; the accounts stay.</summary>
    public void DropAll(string why)
    {
        foreach (GameClientConnection client in _clients.Keys)
            client.Close(why);
    }

    /// <summary>Starts listening on 127.0.0.1 and accepting clients.</summary>
    public void Start()
    {
        if (_listener is not null)
            throw new InvalidOperationException("GameServer.Start: the server is already started.");
        RSA key = ProcessKey.Value;
        var listener = new TcpListener(IPAddress.Loopback, _requestedPort);
        try
        {
            listener.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new IOException($"the game port 127.0.0.1:{_requestedPort} is already in use; choose another with --game-port N (0 picks a free one)", e);
        }
        _listener = listener;
        _acceptThread = new Thread(() => AcceptLoop(key)) { IsBackground = true, Name = "game server accept" };
        _acceptThread.Start();
        Log($"listening on 127.0.0.1:{Port}");
    }

    /// <summary>Stops listening and drops every client.</summary>
    public void Dispose()
    {
        _stopping = true;
        _listener?.Stop();
        foreach (GameClientConnection client in _clients.Keys)
            client.Close("server stopping");
    }

    internal void Log(string line) => _log.WriteLine("game: " + line);

    internal void Forget(GameClientConnection client) => _clients.TryRemove(client, out _);

    /// <summary>
    /// Frees a slot for a new connection where its address or the server is full, by dropping
    /// the oldest connection there without a session. Null when there is room, else why not.
    /// </summary>
    private string? MakeRoom(Socket socket)
    {
        IPAddress? address = (socket.RemoteEndPoint as IPEndPoint)?.Address;
        List<GameClientConnection> same = [.. _clients.Keys.Where(c => Equals(c.Address, address))];
        if (same.Count >= MaxClientsPerAddress && !Evict(same))
            return $"{same.Count} clients from {address} are connected, all in session; the limit per address is {MaxClientsPerAddress}";
        if (_clients.Count >= MaxClients && !Evict(_clients.Keys))
            return $"{_clients.Count} clients are connected, all in session; the limit is {MaxClients}";
        return null;
    }

    private static bool Evict(IEnumerable<GameClientConnection> among)
    {
        if (among.Where(c => !c.InSession).MinBy(c => c.ConnectedAt) is not { } oldest)
            return false;
        oldest.Close("slot given to a new connection: the slots are full and this one has no session yet");
        return true;
    }

    private void AcceptLoop(RSA key)
    {
        while (!_stopping)
        {
            Socket socket;
            try
            {
                socket = _listener!.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_stopping)
                    Log("accept failed: " + e.Message);
                return;
            }
            if (MakeRoom(socket) is { } refusal)
            {
                Log($"{socket.RemoteEndPoint} refused: {refusal}");
                socket.Close();
                continue;
            }
            var client = new GameClientConnection(this, socket, new ServerSessionCodec(key), _accounts, CoinPushInterval, IdleTimeout, HandshakeTimeout);
            _clients[client] = 0;
            client.Start();
        }
    }
}
