/*
 * Runs the ./corvane script in server mode as a real process, asks it to stop with SIGTERM and
 * checks that its ports are released. WaitForStartLine reads the output until the server announces
 * the HTTP and game ports, and PortFree probes each by trying to listen on it. The ports are
 * probed before and after the signal, and a finally block ends the process tree if the script is
 * still running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Integration.Tests;

/// <summary>The ./corvane script itself, started the way a developer starts it (the build already done).</summary>
public sealed partial class CorvaneScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Corvane_server_stopped_with_SIGTERM_stops_its_dev_server_and_frees_its_ports()
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = HallLaunchTests.RepositoryRoot(),
        };
        // Port 0 lets the system pick free ports, so the real numbers have to be read from the
        // start line.
        foreach (string a in (string[])["./corvane", "server", "--port", "0", "--game-port", "0",
                     "--bundles", _dir, "--reports", Path.Combine(_dir, "reports.jsonl")])
            start.ArgumentList.Add(a);
        start.Environment["CORVANE_SKIP_BUILD"] = "1";
        using Process script = Process.Start(start)!;
        // Reading starts at once so that a full error pipe cannot block the script; the text is
        // awaited only when the start fails.
        Task<string> stderr = script.StandardError.ReadToEndAsync();
        try
        {
            Match started = await WaitForStartLine(script);
            if (!started.Success)
            {
                // The tree is killed first, because the read of stderr ends only when the
                // processes holding the pipe are gone.
                script.Kill(entireProcessTree: true);
                Assert.Fail("the dev server did not say it started\n" + await stderr);
            }
            int http = int.Parse(started.Groups[1].Value), game = int.Parse(started.Groups[2].Value);
            // Shows that the probe can see a held port; otherwise the checks after the stop would
            // prove nothing.
            Assert.False(PortFree(http) || PortFree(game), "the ports are free while the server runs");

            // Signals only the script's own process, not its tree, so stopping the server beneath
            // it is left to the script.
            using (Process kill = Process.Start("kill", ["-TERM", script.Id.ToString()]))
                await kill.WaitForExitAsync();

            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // After 30 s the wait is cancelled and throws, which fails the test.
            await script.WaitForExitAsync(stopping.Token);
            Assert.True(PortFree(http), $"the HTTP port {http} is still held after ./corvane server stopped");
            Assert.True(PortFree(game), $"the game port {game} is still held after ./corvane server stopped");
        }
        finally
        {
            if (!script.HasExited)
                script.Kill(entireProcessTree: true);
        }
    }

    // "dev server on http://127.0.0.1:N: ..., game server on 127.0.0.1:M"; an empty match when the output ends first.
    private static async Task<Match> WaitForStartLine(Process script)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!timeout.IsCancellationRequested)
        {
            string? line;
            try
            {
                line = await script.StandardOutput.ReadLineAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            // A null line means the output has ended, so the script stopped before announcing a
            // start.
            if (line is null)
                break;
            Match m = StartLine().Match(line);
            if (m.Success)
            {
                _ = script.StandardOutput.ReadToEndAsync(); // the server's later lines, so it never blocks on a full pipe
                return m;
            }
        }
        return Match.Empty;
    }

    /// <summary>
    /// Group 1 is the HTTP port and group 2 the game port, the order the caller parses them in.
    /// </summary>
    [GeneratedRegex(@"^dev server on http://127\.0\.0\.1:(\d+): .*game server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex StartLine();

    /// <summary>
    /// Binds the port on loopback for a moment: success means free, a SocketException counts as
    /// held. The listener is stopped either way, so the probe does not keep the port itself.
    /// </summary>
    private static bool PortFree(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            listener.Stop();
        }
    }
}
