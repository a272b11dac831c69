using System.Diagnostics;
using Corvane;

namespace DevServer.Probe;

/// <summary>
/// A session client made of the client's own transport and session codec, pumped by the probe's
/// thread instead of a frame loop: the same path as the network manager, without the engine.
/// </summary>
internal sealed class ProbeClient : INetAdapter, IDisposable
{
    private readonly TcpMessageTransport _transport = new();
    private readonly Type1NetMessage _codec = new();
    private readonly Queue<(int MainID, int SubID, byte[] Payload)> _received = new();

    public ProbeClient(TextWriter log)
    {
        _codec.setAdapter(this);
        _transport.LogInfo = line => log.WriteLine("transport: " + line);
        _transport.LogWarning = line => log.WriteLine("transport warning: " + line);
        _transport.LogError = line => log.WriteLine("transport error: " + line);
    }

    public bool Ready { get; private set; }

    public bool Closed { get; private set; }

    public void Connect(string host, int port) => _transport.Connect(host, port);

    public bool SendMsg(int mainID, int subID, byte[]? msg) =>
        _codec.Serialize(mainID, subID, msg, out byte[]? frame) && _transport.Send(frame!);

    public void OnHandsFinish(bool succ) => Ready = succ;

    /// <summary>Handles every queued event the way the network manager's pump does.</summary>
    public void Pump()
    {
        bool connected = _transport.Connected;
        while (_transport.GetNextEvent(out TransportEvent e))
        {
            switch (e.Type)
            {
                case TransportEventType.Disconnected:
                    _codec.OnDisconnected();
                    Closed = true;
                    Ready = false;
                    break;
                case TransportEventType.Connected when connected:
                    _codec.OnConnected();
                    break;
                case TransportEventType.Data when connected:
                    if (_codec.Deserialize(e.Data!, out int main, out int sub, out byte[]? msg))
                        _received.Enqueue((main, sub, msg!));
                    break;
            }
        }
    }

    /// <summary>Pumps until the condition holds or the connection ends; false on time-out or close.</summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan timeout)
    {
        long start = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (true)
        {
            Pump();
            if (condition())
                return true;
            if (Closed || Stopwatch.GetElapsedTime(start) > timeout)
                return false;
            // No sleep: a millisecond of sleep would dominate loopback round trips.
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    public bool TryTake(out (int MainID, int SubID, byte[] Payload) message) => _received.TryDequeue(out message);

    public void Dispose() => _transport.Disconnect();
}
