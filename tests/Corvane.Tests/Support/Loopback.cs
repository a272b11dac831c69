/*
 * Gives tests raw TCP listeners on system-chosen loopback ports, and helpers that read exact byte
 * counts, collect transport events and build length-prefixed frames.
 */
using System.Net;
using System.Net.Sockets;

namespace Corvane.Tests.Support;

/// <summary>Loopback helpers: a one-client raw TCP peer, ports and frames.</summary>
internal static class Loopback
{
    public static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    public static int Port(this TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>A port on which nothing listens (bound, then released).</summary>
    public static int DeadPort()
    {
        using TcpListener l = Listen();
        // Read before Stop, while the listener is still bound to its assigned port.
        int port = l.Port();
        l.Stop();
        return port;
    }

    public static byte[] ReadExactly(this Stream stream, int count)
    {
        byte[] data = new byte[count];
        // Throws if the stream ends early, so a short answer never passes as zero-filled data.
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>
    /// Takes only what is queued now, without waiting for more.
    /// </summary>
    public static List<TransportEvent> Drain(IMessageTransport transport)
    {
        var list = new List<TransportEvent>();
        while (transport.GetNextEvent(out TransportEvent e))
            list.Add(e);
        return list;
    }

    /// <summary>Takes events until a disconnected one arrives.</summary>
    public static List<TransportEvent> TakeUntilDisconnected(IMessageTransport transport)
    {
        var list = new List<TransportEvent>();
        Eventually.WaitUntil(() =>
        {
            while (transport.GetNextEvent(out TransportEvent e))
                list.Add(e);
            // The list persists across checks, so events from earlier rounds are kept; the wait
            // ends only when the newest one is the disconnect.
            return list.Count > 0 && list[^1].Type == TransportEventType.Disconnected;
        }, "the disconnected event");
        return list;
    }

    public static byte[] Frame(int length, byte fill = 0xAB)
    {
        byte[] frame = new byte[length + 2];
        // The length goes high byte first and leaves out its own two bytes: 300 gives 0x01, 0x2C
        // and an array of 302 bytes. Above 65535 the upper bits would be lost.
        frame[0] = (byte)(length >> 8);
        frame[1] = (byte)length;
        frame.AsSpan(2).Fill(fill);
        return frame;
    }
}
