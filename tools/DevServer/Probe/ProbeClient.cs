using System.Diagnostics;
using Corvane;

namespace DevServer.Probe;

/// <summary>
/// A session client made of the client's own transport and session codec, pumped by the probe's
/// thread instead of a frame loop: the same path as the network manager, without the engine.
/// </summary>
internal sealed class ProbeClient : INetAdapter, IDisposable
{
    private readonly IMessageTransport _transport;
    private readonly Type1NetMessage _codec = new();
    private readonly Queue<(int MainID, int SubID, byte[] Payload)> _received = new();

    private readonly TextWriter _log;
    private readonly List<string> _held = [];

    public ProbeClient(TextWriter log, IMessageTransport? transport = null)
    {
        _log = log;
        _transport = transport ?? new TcpMessageTransport();
        _codec.setAdapter(this);
        _transport.LogInfo = line => Log("transport: " + line);
        _transport.LogWarning = line => Log("transport warning: " + line);
        _transport.LogError = line => Log("transport error: " + line);
    }

    public bool Ready { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>Whether the TCP connection was made at all (a refused connect never is).</summary>
    public bool Reached { get; private set; }

    /// <summary>
    /// Transport lines from before the handshake completed. They are held back: against a port
    /// that speaks something else they only describe its bytes misread as frames.
    /// </summary>
    public IReadOnlyList<string> HeldLines
    {
        get { lock (_held) return [.. _held]; }
    }

    private void Log(string line)
    {
        lock (_held)
        {
            if (!Ready)
            {
                _held.Add(line);
                return;
            }
        }
        lock (_log) _log.WriteLine(line);
    }

    public void Connect(string host, int port) => _transport.Connect(host, port);

    public bool SendMsg(int mainID, int subID, byte[]? msg) =>
        _codec.Serialize(mainID, subID, msg, out byte[]? frame) && _transport.Send(frame!);

    public void OnHandsFinish(bool succ)
    {
        lock (_held) Ready = succ;
    }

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
                case TransportEventType.Connected:
                    // The event itself proves the connect succeeded: a peer that accepts and closes at once
                    // is already gone when this pump reads the connected state, yet it was reached.
                    Reached = true;
                    if (connected)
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
