using System.Security.Cryptography;
using Velko;

namespace Corvane;

/// <summary>
/// The game server of a script test. While a script test runs, every <see cref="NetworkMgr"/>
/// connects through an <see cref="InMemoryTransport"/> made here (<see cref="NewTransport"/> is
/// the manager's transport factory), and this server speaks the server side of the session on it:
/// the handshake, then masked frames both ways. The script test decides when it accepts, what it
/// sends and when it drops. Main thread.
/// </summary>
public sealed class ScriptTestServer
{
    // One key pair for every script test of the process: making a 1024-bit key takes a noticeable moment.
    private static readonly Lazy<RSA> Key = new(() => RSA.Create(1024));

    private sealed record Connection(InMemoryTransport Transport, ServerSessionCodec Codec);

    private readonly List<Connection> _connections = new();

    /// <summary>One message a script sent.</summary>
    public sealed record SentMessage(int MainID, int SubID, byte[] Data);

    /// <summary>What the scripts sent, in order.</summary>
    public List<SentMessage> Sent { get; } = new();

    /// <summary>The address of the last connect, "host:port".</summary>
    public string? LastAddress { get; private set; }

    /// <summary>A new transport whose connections come to this server.</summary>
    internal IMessageTransport NewTransport() => new InMemoryTransport(OnConnect, OnFrame);

    private void OnConnect(InMemoryTransport transport, string host, int port)
    {
        // A transport that connects again starts a new session.
        _connections.RemoveAll(c => c.Transport == transport);
        _connections.Add(new Connection(transport, new ServerSessionCodec(Key.Value)));
        LastAddress = host + ":" + port;
        EngineLog.Info("script test server: connect to " + LastAddress);
    }

    private void OnFrame(InMemoryTransport transport, byte[] content)
    {
        Connection? connection = _connections.Find(c => c.Transport == transport);
        if (connection is null)
            return;
        try
        {
            byte[]? reply = connection.Codec.Receive(content, out (int MainID, int SubID, byte[] Payload)? message);
            if (reply is not null)
                transport.Deliver(reply);
            if (message is { } m)
                Sent.Add(new SentMessage(m.MainID, m.SubID, m.Payload));
        }
        catch (Exception e) when (e is SessionProtocolException or CryptographicException)
        {
            // What the dev game server does with a client that breaks the session.
            EngineLog.Warning("script test server: dropped the connection: protocol error: " + e.Message);
            transport.Drop();
        }
    }

    /// <summary>Every waiting connection is accepted; the handshake and the connect callbacks follow on the next frame.</summary>
    public void Accept()
    {
        foreach (Connection c in Live())
            c.Transport.Accept();
    }

    /// <summary>A message to every connection in session; the receive callbacks run on the next frame.</summary>
    /// <exception cref="InvalidOperationException">No connection has finished its handshake.</exception>
    public void Send(int mainID, int subID, byte[] data)
    {
        Connection[] sessions = [.. Live().Where(c => c.Transport.Connected && c.Codec.Current == ServerSessionCodec.State.Session)];
        if (sessions.Length == 0)
            throw new InvalidOperationException(
                "the stand-in server has no session to send on: the scripts connect, host.server.accept() runs the handshake, then messages can go");
        foreach (Connection c in sessions)
            c.Transport.Deliver(c.Codec.Encode(mainID, subID, data));
    }

    /// <summary>The server ends every connection (and refuses every waiting one); the close callbacks run on the next frame.</summary>
    public void Drop()
    {
        foreach (Connection c in Live())
            c.Transport.Drop();
    }

    private Connection[] Live()
    {
        _connections.RemoveAll(c => c.Transport.Closed);
        return [.. _connections];
    }
}
