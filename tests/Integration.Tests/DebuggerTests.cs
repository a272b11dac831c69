/*
 * Starts a dev server and a player process with its debugger on, then talks to it as an editor
 * would through a DapTestClient. Output and error lines are gathered in one queue, from which
 * WaitForLine picks the debugger's port and later the hall's own message. The protocol order
 * matters: initialize, breakpoints, configurationDone, and only then does the hall run into the
 * breakpoint.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DevServer;
using Tether.Tests.Support;

namespace Integration.Tests;

/// <summary>
/// The player's debugger from an editor's side: a real player process in simulation mode holds its start
/// for the client, stops on a breakpoint in the hall's own file on disk and runs on when the client leaves.
/// </summary>
public sealed class DebuggerTests : IDisposable
{
    // Line numbers matter: the test sets a breakpoint on line 4.
    private const string Main = """
        function Main()
          local beats = 0
          UpdateBeat:Add(function()
            beats = beats + 1
            if beats == 3 then print("hall: three beats") end
          end)
        end
        """;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("player-debug-").FullName;
    private readonly DevServerHost _server;
    private readonly PlayerProcess.OwnDataFolders _data = new();
    /// <summary>
    /// The output handlers run on other threads than the test, so the lines pass through a
    /// thread-safe queue.
    /// </summary>
    private readonly BlockingCollection<string> _lines = new();
    private Process? _player;

    public DebuggerTests()
    {
        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = _dir, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);
    }

    public void Dispose()
    {
        // The player goes first, since it uses the server and the folders that are released after
        // it.
        if (_player is { HasExited: false })
            _player.Kill(entireProcessTree: true);
        _player?.WaitForExit();
        _player?.Dispose();
        _server.Dispose();
        _data.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void An_editor_attaches_before_Main_stops_on_a_hall_line_reads_it_and_the_hall_runs_on_when_it_leaves()
    {
        // The same path serves for writing the script, setting the breakpoint and checking the
        // reported source.
        string main = Path.Combine(_dir, "hall", "HallLua", "Main.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, Main);
        string url = _server.Start() + "/api/Version/index";
        // Debug port 0 leaves the choice to the system, and the player prints it. With
        // --debug-wait the player holds its start, which leaves time to set the breakpoint.
        _player = PlayerProcess.Start(new Dictionary<string, string>
        {
            ["CORVANE_LanVersionUrl"] = url,
            ["CORVANE_ReleaseVersionUrl"] = url,
            ["CORVANE_SimulationDirectory"] = Path.Combine(_dir, "hall"),
        }, _data, ["--headless", "--simulation", "--no-reload", "--debug", "0", "--debug-wait"]);
        // A null Data marks the end of the stream and is not a line. Both handlers are attached
        // before reading begins, so no early output is lost.
        _player.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Add(e.Data); };
        _player.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Add(e.Data); };
        _player.BeginOutputReadLine();
        _player.BeginErrorReadLine();

        int port = int.Parse(Regex.Match(WaitForLine("debugger: listening on"), @"127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        using var client = new DapTestClient(port);
        client.Ok("initialize", new JsonObject { ["adapterID"] = "tests" });
        client.WaitEvent("initialized");
        JsonArray set = client.SetBreakpoints(main, DapTestClient.At(4));
        Assert.True((bool)set[0]!["verified"]!, set.ToJsonString());
        client.Ok("configurationDone");

        Assert.Equal("breakpoint", (string)client.WaitEvent("stopped")["reason"]!);
        JsonNode top = client.Frames()[0]!;
        Assert.Equal((main, 4), ((string)top["source"]!["path"]!, (int)top["line"]!));
        Assert.Equal("0", client.Scope(1, "Upvalues")["beats"]);
        Assert.Equal("41", client.Evaluate("beats + 41"));

        client.Ok("next", new JsonObject { ["threadId"] = 1 });
        client.WaitEvent("stopped");
        Assert.Equal(5, (int)client.Frames()[0]!["line"]!);

        client.Ok("disconnect");
        WaitForLine("hall: three beats");
    }

    /// <summary>
    /// Takes lines off the queue until one contains the text, so a later call sees only what came
    /// after. It gives up after Patience, or earlier when the queue stays empty for a second and
    /// the player has exited, and then fails with all the lines it read.
    /// </summary>
    private string WaitForLine(string text)
    {
        var seen = new List<string>();
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Patience)
        {
            if (_lines.TryTake(out string? line, TimeSpan.FromSeconds(1)))
            {
                seen.Add(line);
                if (line.Contains(text, StringComparison.Ordinal))
                    return line;
            }
            else if (_player!.HasExited)
                break;
        }
        Assert.Fail($"no line with '{text}' from the player; it wrote:\n{string.Join('\n', seen)}");
        return "";
    }
}
