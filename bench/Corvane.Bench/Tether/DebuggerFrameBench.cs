using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using DevServer;
using Tether.Debugging;
using Velko;

namespace Corvane.Bench.Tether;

/// <summary>
/// What an attached debugger costs the demo hall: one headless frame of its lobby (logged in against a dev
/// server of its own, read from samples/hall in simulation mode) with no debugger, against the same frame
/// with an editor attached and a breakpoint in a module that is not running (the battle). Attached, every
/// Lua line goes through the line hook and the VM's compiler is off (goal: at most 1.5).
/// </summary>
public class DebuggerFrameBench
{
    private string _dir = "";
    private DevServerHost? _server;
    private Velko.Player? _player;
    private LuaDebugger? _debugger;
    private TcpClient? _client;
    private readonly List<string> _log = new();

    [GlobalSetup(Target = nameof(Lobby))]
    public void SetupAlone() => Setup(attach: false);

    [GlobalSetup(Target = nameof(LobbyDebugged))]
    public void SetupDebugged() => Setup(attach: true);

    private void Setup(bool attach)
    {
        string hall = Path.Combine(RepositoryRoot(), "samples", "hall");
        _dir = Directory.CreateTempSubdirectory("debugger-bench-").FullName;
        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = _dir, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);
        string url = _server.Start() + "/api/Version/index";
        _player = Velko.Player.CreateHeadless();
        ProcessState.Reset();
        Application.SetDataPaths(_dir + "/install", _dir + "/data", _dir + "/cache");
        EngineLog.MessageReceived += (line, _, _) => { lock (_log) _log.Add(line); };
        // The player's own build holds the base scripts (packaged, signed) and the keys they are read with.
        string playerDir = Path.Combine(RepositoryRoot(), "src", "Corvane.Player", "bin", "Release", "net10.0");
        BuildSettings settings = BuildSettings.Load(playerDirectory: playerDir, environment: new Dictionary<string, string>());
        (settings.ReleaseVersionUrl, settings.LanVersionUrl, settings.AssetMode, settings.SimulationDirectory) = (url, url, "simulation", hall);
        var assets = (Velko.Assets.AssetSystem)ClientSettings.Install(settings);
        assets.PackagedDirectory = Path.Combine(playerDir, "packaged");
        if (attach)
            Attach(Path.Combine(hall, "HallLua", "hall", "battle.txt"));
        LaunchScene.Build(["Corvane.Player", "-AutoLogin", "bench", "secret", "0"]);
        // The launch and the log-in go over real HTTP and TCP: frames until the lobby shows its games.
        var clock = new WallClock();
        double deadline = clock.Now + 60;
        while (!Logged("hall: game list of "))
        {
            if (clock.Now > deadline)
                throw new TimeoutException("the hall did not reach its lobby within 60 s:\n" + string.Join("\n", _log));
            _player.Step(1.0 / 60);
        }
        _player.RunFrames(120, 1.0 / 60); // the screen's fade and the first coin roll are over
    }

    private bool Logged(string start)
    {
        lock (_log)
            return _log.Exists(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    private void Attach(string idleFile)
    {
        var server = new DebugServer(0);
        _debugger = new LuaDebugger(server, _player!) { OwnsServer = true };
        LuaDebugger.Active = _debugger;
        _client = new TcpClient("127.0.0.1", server.Port);
        Send(1, "initialize", "{\"adapterID\":\"bench\"}");
        Send(2, "setBreakpoints", $"{{\"source\":{{\"path\":{System.Text.Json.JsonSerializer.Serialize(idleFile)}}},\"breakpoints\":[{{\"line\":1}}]}}");
        Send(3, "configurationDone", "{}");
        // The requests come over a real socket: frames until they are in, on a real-time bound.
        var clock = new WallClock();
        while (!_debugger.IsConfigured && clock.Now < 10)
            _player!.Step(1.0 / 60);
        if (!_debugger.IsConfigured)
            throw new InvalidOperationException("the debugger did not take the editor's configuration");
    }

    private void Send(int seq, string command, string arguments)
    {
        byte[] body = Encoding.UTF8.GetBytes($"{{\"seq\":{seq},\"type\":\"request\",\"command\":\"{command}\",\"arguments\":{arguments}}}");
        NetworkStream s = _client!.GetStream();
        s.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        s.Write(body);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "samples", "hall", "HallLua")))
                return d.FullName;
        throw new DirectoryNotFoundException("samples/hall not found above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _debugger?.Dispose();
        _player?.Dispose();
        _server?.Dispose();
        ProcessState.Reset();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void Lobby() => _player!.Step(1.0 / 60);

    [Benchmark]
    public void LobbyDebugged() => _player!.Step(1.0 / 60);
}
