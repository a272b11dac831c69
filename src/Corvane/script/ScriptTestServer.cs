using Velko;

namespace Corvane;

/// <summary>
/// The game server of a script test: every <see cref="NetworkMgr"/> connects, sends and closes
/// here instead of over a socket, and the script test decides what the server answers. Main thread.
/// </summary>
public sealed class ScriptTestServer
{
    private readonly List<NetworkMgr> _connections = new();

    /// <summary>One message a script sent.</summary>
    public sealed record SentMessage(int MainID, int SubID, byte[] Data);

    /// <summary>What the scripts sent, in order.</summary>
    public List<SentMessage> Sent { get; } = new();

    /// <summary>The address of the last connect, "host:port".</summary>
    public string? LastAddress { get; private set; }

    internal bool OnConnect(NetworkMgr net, string ip, int port)
    {
        if (!_connections.Contains(net))
            _connections.Add(net);
        LastAddress = ip + ":" + port;
        EngineLog.Info("script test server: connect to " + LastAddress);
        return true;
    }

    internal bool OnSend(NetworkMgr net, int mainID, int subID, byte[]? data)
    {
        Sent.Add(new SentMessage(mainID, subID, data ?? []));
        return true;
    }

    internal bool OnClose(NetworkMgr net) => true;

    /// <summary>Every connection hears its handshake finish: the scripts' connect callbacks run.</summary>
    public void Accept()
    {
        foreach (NetworkMgr net in Live())
            net.DeliverConnected();
    }

    /// <summary>A message from the server to every connection's receive callback.</summary>
    public void Send(int mainID, int subID, byte[] data)
    {
        foreach (NetworkMgr net in Live())
            net.DeliverMessage(mainID, subID, data);
    }

    /// <summary>The server ends every connection: the close callbacks run.</summary>
    public void Drop()
    {
        foreach (NetworkMgr net in Live())
            net.DeliverClosed();
    }

    private NetworkMgr[] Live()
    {
        _connections.RemoveAll(n => !EngineObject.Alive(n));
        return _connections.ToArray();
    }
}
