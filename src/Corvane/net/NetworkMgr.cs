using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// The scripts' connection to the game server. It owns at most one transport at a time and one
/// session codec for its whole life. Every frame it drains the transport's event queue on the
/// main thread and turns events into codec calls and script callbacks: the connect callback runs
/// only when the codec reports a finished handshake.
/// </summary>
public sealed class NetworkMgr : Behaviour, INetAdapter
{
    private INetCallback? connectFunc;
    private INetCallback? recFunc;
    private INetCallback? closeFunc;

    /// <summary>Creates the session codec and keeps the frame loop running in the background.</summary>
    public NetworkMgr()
    {
        Application.RunInBackground = true;
        netMessage = new Type1NetMessage();
        netMessage.setAdapter(this);
    }

    /// <summary>The current transport: none until the first <see cref="Connect"/>; every Connect replaces it.</summary>
    [LuaHidden]
    public IMessageTransport? client { get; set; }

    /// <summary>The codec, kept across connections.</summary>
    [LuaHidden]
    public INetMessage netMessage { get; }

    /// <summary>
    /// Makes the transport of every manager's Connect; none: a new <see cref="TcpMessageTransport"/>.
    /// The one place tests put another transport (a scripted one, the script tests' in-memory server).
    /// </summary>
    internal static Func<IMessageTransport>? TransportFactory { get; set; }

    /// <summary>Replaces all three script callbacks at once; an omitted one is cleared.</summary>
    public void SetLuaCallFunc([LuaStubType("fun()")] LuaFunction? connectFunc = null,
        [LuaStubType("fun(mainID: integer, subID: integer, data: tether.ByteArray?)")] LuaFunction? recFunc = null, [LuaStubType("fun()")] LuaFunction? closeFunc = null) =>
        SetCallbacks(Wrap(connectFunc), Wrap(recFunc), Wrap(closeFunc));

    /// <summary>Replaces all three callbacks at once; an omitted one is cleared.</summary>
    internal void SetCallbacks(INetCallback? connectFunc = null, INetCallback? recFunc = null, INetCallback? closeFunc = null)
    {
        this.connectFunc = connectFunc;
        this.recFunc = recFunc;
        this.closeFunc = closeFunc;
    }

    private static INetCallback? Wrap(LuaFunction? f) => f is null ? null : new LuaNetCallback(f);

    /// <summary>
    /// Starts a new connection on a new transport and returns at once. A previous transport is
    /// neither closed nor pumped again: call <see cref="Close"/> first. Failure to reach the
    /// server arrives later as a close callback.
    /// </summary>
    public bool Connect(string ip, int port)
    {
        try
        {
            IMessageTransport transport = TransportFactory?.Invoke() ?? new TcpMessageTransport();
            transport.LogInfo = EngineLog.Info;
            transport.LogWarning = EngineLog.Warning;
            transport.LogError = EngineLog.Error;
            client = transport;
            transport.Connect(ip, port);
        }
        catch (Exception e)
        {
            EngineLog.Error("客户端Tcp连接失败! " + e.Message);
        }
        return true;
    }

    /// <summary>
    /// Closes the current connection and resets the codec. The close callback follows on a later
    /// frame, when the transport's receive side reports the end.
    /// </summary>
    public bool Close()
    {
        try
        {
            client?.Disconnect();
            netMessage.OnDisconnected();
        }
        catch (Exception e)
        {
            EngineLog.Error("客户端Tcp关闭失败! " + e.Message);
        }
        return true;
    }

    /// <summary>Encodes one message and queues it; false when the codec or the transport refuses it.</summary>
    /// <exception cref="SessionProtocolException">The session is not ready to send, or the payload is missing.</exception>
    public bool SendMsg(int mainID, int subID, byte[]? data)
    {
        if (!netMessage.Serialize(mainID, subID, data, out byte[]? frame))
            return false;
        IMessageTransport transport = client ?? throw new InvalidOperationException(
            "NetworkMgr.SendMsg: there is no connection yet; call Connect and wait for the connect callback.");
        return transport.Send(frame!);
    }

    /// <summary>The codec's handshake ended; on success the connect callback runs.</summary>
    public void OnHandsFinish(bool succ)
    {
        if (succ && connectFunc is { IsAlive: true } f)
            f.Call();
    }

    /// <summary>Disconnects the transport without resetting the codec or calling back.</summary>
    [LuaHidden]
    public void Destroy() => client?.Disconnect();

    /// <summary>Drains the transport's events. Main thread, once per frame.</summary>
    protected override void Update() => Pump();

    /// <summary>Disconnects when the component goes away, and releases the transport. Main thread.</summary>
    protected override void OnDestroy()
    {
        Destroy();
        (client as IDisposable)?.Dispose();
    }

    /// <summary>Disconnects when the app quits. Main thread.</summary>
    protected override void OnApplicationQuit() => Destroy();

    /// <summary>
    /// One pump: every queued event is taken in order. Data and connected events count only while
    /// connected; a disconnected event always does. The connected state is read as each event is
    /// taken, not once before: a connect that completes just after the pump began is still heard.
    /// A codec error ends this frame's pumping, and the rest waits for the next frame.
    /// </summary>
    internal void Pump()
    {
        IMessageTransport? transport = client;
        if (transport is null)
            return;
        // A callback that calls Connect replaces the transport: the old one is never pumped again.
        while (client == transport && transport.GetNextEvent(out TransportEvent e))
        {
            switch (e.Type)
            {
                case TransportEventType.Disconnected:
                    OnDisconnected();
                    break;
                case TransportEventType.Data when transport.Connected:
                    OnRecvHandle(e.Data ?? []);
                    break;
                case TransportEventType.Connected when transport.Connected:
                    OnConnected();
                    break;
            }
        }
    }

    private void OnConnected() => netMessage.OnConnected();

    private void OnRecvHandle(byte[] content)
    {
        if (netMessage.Deserialize(content, out int mainID, out int subID, out byte[]? msg))
            OnRecvMessage(mainID, subID, msg);
    }

    private void OnRecvMessage(int mainID, int subID, byte[]? msg)
    {
        if (recFunc is { IsAlive: true } f)
            f.Call(mainID, subID, msg);
    }

    private void OnDisconnected()
    {
        netMessage.OnDisconnected();
        if (closeFunc is { IsAlive: true } f)
            f.Call();
    }
}
