using System.Diagnostics;
using System.Globalization;
using Corvane;

namespace DevServer.Probe;

/// <summary>
/// An operator's check of a game server: connects with the client's transport and session
/// codec, completes the handshake, sends N echo messages and verifies every echoed byte, then
/// prints the handshake time, round-trip percentiles and messages per second.
/// Exit codes: 0 all verified, 1 a mismatch or a protocol or connection error, 2 bad arguments.
/// </summary>
public static class Probe
{
    private const string Usage = "usage: probe HOST PORT [--count N] [--size BYTES]";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    // Distinct payloads made ahead of timing; 16 of the 64 KiB maximum is 1 MiB.
    private const int PayloadRing = 16;

    /// <summary>Runs the probe; <paramref name="args"/> may start with the word "probe".</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the probe over <paramref name="transport"/> when given (a test's), else over TCP.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error, IMessageTransport? transport = null)
    {
        if (args.Length > 0 && args[0] == "probe")
            args = args[1..];
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (!TryParse(args, out string host, out int port, out int count, out int size, out string? problem))
        {
            error.WriteLine("probe: " + problem);
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            return Session(host, port, count, size, output, error, transport);
        }
        catch (Exception e) when (e is SessionProtocolException or InvalidOperationException or System.Security.Cryptography.CryptographicException or EndOfStreamException)
        {
            error.WriteLine("probe: protocol error: " + e.Message);
            return 1;
        }
    }

    private static int Session(string host, int port, int count, int size, TextWriter output, TextWriter error, IMessageTransport? transport)
    {
        using var client = new ProbeClient(error, transport);
        long start = Stopwatch.GetTimestamp();
        client.Connect(host, port);
        string? failure = null;
        try
        {
            if (!client.PumpUntil(() => client.Ready, Timeout))
                failure = client.Closed ? "the connection ended before the handshake completed" : $"no handshake within {Timeout.TotalSeconds:0} s";
        }
        catch (Exception e) when (e is SessionProtocolException or System.Security.Cryptography.CryptographicException or EndOfStreamException)
        {
            failure = "its answer is not a session handshake: " + e.Message;
        }
        if (failure is not null)
        {
            if (!client.Reached)
            {
                error.WriteLine($"probe: cannot connect to {host}:{port}");
                foreach (string line in client.HeldLines)
                    error.WriteLine(line);
            }
            else
                error.WriteLine($"probe: {host}:{port}: no session handshake: is this a game server port? ({failure})");
            return 1;
        }
        TimeSpan handshake = Stopwatch.GetElapsedTime(start);
        output.WriteLine($"handshake: {handshake.TotalMilliseconds:F2} ms");

        // Payloads are made before the clock starts, so the throughput is the session's, not the
        // random generator's. A small ring of them (each echo is verified before its slot comes
        // round again) keeps memory flat at any count; the stamped index keeps each echo distinct.
        var random = new Random(port);
        byte[][] payloads = new byte[Math.Min(count, PayloadRing)][];
        for (int i = 0; i < payloads.Length; i++)
        {
            payloads[i] = new byte[size];
            random.NextBytes(payloads[i]);
        }
        int pushed = 0;
        double[] roundTrips = new double[count];
        long echoStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            byte[] payload = payloads[i % payloads.Length];
            if (size >= 4)
                BitConverter.TryWriteBytes(payload, i);
            long sent = Stopwatch.GetTimestamp();
            if (!client.SendMsg(ProbeEcho.MainID, ProbeEcho.SubID, payload))
            {
                error.WriteLine($"probe: echo {i + 1} could not be sent");
                return 1;
            }
            (int MainID, int SubID, byte[] Payload) reply = default;
            // Anything but an echo is a message the server pushed unasked: counted and shown, not a failure.
            bool IsEcho()
            {
                while (client.TryTake(out reply))
                {
                    if (reply.MainID == ProbeEcho.MainID && reply.SubID == ProbeEcho.SubID)
                        return true;
                    pushed++;
                    output.WriteLine($"pushed: ({reply.MainID},{reply.SubID}) with {reply.Payload?.Length ?? 0} bytes");
                }
                return false;
            }
            if (!client.PumpUntil(IsEcho, Timeout))
            {
                error.WriteLine($"probe: echo {i + 1} of {count} got no answer" + (client.Closed ? " (connection ended)" : ""));
                return 1;
            }
            roundTrips[i] = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            if (reply.Payload is null || !reply.Payload.AsSpan().SequenceEqual(payload))
            {
                error.WriteLine($"probe: echo {i + 1} mismatch: sent ({ProbeEcho.MainID},{ProbeEcho.SubID}) with {size} bytes, got ({reply.MainID},{reply.SubID}) with " +
                                $"{reply.Payload?.Length ?? 0} bytes{FirstDifference(payload, reply.Payload ?? [])}");
                return 1;
            }
        }
        double seconds = Stopwatch.GetElapsedTime(echoStart).TotalSeconds;

        output.WriteLine($"echo: {count}/{count} verified ({size} bytes each)");
        output.WriteLine($"pushed by the server unasked: {pushed}");
        if (count > 0)
        {
            Array.Sort(roundTrips);
            output.WriteLine($"round trip: p50 {Percentile(roundTrips, 0.50):F3} ms, p99 {Percentile(roundTrips, 0.99):F3} ms");
            output.WriteLine($"messages per second: {count / seconds:F0}");
        }
        return 0;
    }

    /// <summary>
    /// Compares only the length both arrays share. Sent 01 02 and received 01 FF differ at byte 1;
    /// if one is just a prefix of the other the result is empty, and the lengths in the caller's
    /// message show the difference.
    /// </summary>
    private static string FirstDifference(byte[] sent, byte[] received)
    {
        int n = Math.Min(sent.Length, received.Length);
        for (int i = 0; i < n; i++)
            if (sent[i] != received[i])
                return $", first difference at byte {i} (0x{sent[i]:X2} sent, 0x{received[i]:X2} back)";
        return "";
    }

    /// <summary>
    /// Nearest-rank percentile: with 10 samples p50 takes index ceil(5) - 1 = 4 and p99 takes
    /// ceil(9.9) - 1 = 9. An empty array would make Clamp throw, hence the caller's count &gt; 0
    /// check.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static bool TryParse(string[] args, out string host, out int port, out int count, out int size, out string? problem)
    {
        host = "";
        port = 0;
        count = 1000;
        size = 64;
        problem = null;
        if (args.Length < 2)
        {
            problem = "HOST and PORT are required";
            return false;
        }
        host = args[0];
        // NumberStyles.None takes digits only, so "+80", "-1" and " 80" fail to parse, while 70000
        // parses and fails the range check.
        if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            problem = $"PORT '{args[1]}' is not a port number (1..65535)";
            return false;
        }
        // Options come in name and value pairs; when one is repeated, the last value wins.
        for (int i = 2; i < args.Length; i++)
        {
            string option = args[i];
            if (option is not ("--count" or "--size"))
            {
                problem = $"unknown option '{option}'";
                return false;
            }
            // Refuses a missing value, a sign and a number too large for int; 0 is accepted for
            // both options.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            {
                problem = $"{option} needs a whole number";
                return false;
            }
            i++;
            if (option == "--count")
                count = value;
            else if (value > 16377)
            {
                // 16384-byte frames minus the 7 bytes of session framing.
                problem = $"--size {value} is over the largest session payload, 16377 bytes";
                return false;
            }
            else
                size = value;
        }
        return true;
    }
}
