using Corvane;
using Corvane.Tests.Support;
using DevServer;
using Velko;
using Velko.Assets;

namespace Integration.Tests;

/// <summary>The start scene's launch against the dev server running in-process on ephemeral ports.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("launch-it-").FullName;
    // Put back on dispose: a later test's player writes its cache and crash log under the paths it finds.
    private readonly string _previousInstall = Application.DataPath, _previousData = Application.PersistentDataPath, _previousCache = Application.TemporaryCachePath;
    private readonly StringWriter _serverLog = new();
    private readonly DevServerHost _server;
    private readonly Player _player;
    private readonly LogCapture _log;

    public LaunchTests()
    {
        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = Path.Combine(_dir, "bundles"), ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, _serverLog);
        Directory.CreateDirectory(Path.Combine(_dir, "bundles"));
        string url = _server.Start();
        _player = Player.CreateHeadless();
        ProcessState.Reset();
        Application.SetDataPaths(_dir + "/install", _dir + "/data", _dir + "/cache");
        // A bare asset system: this dev server serves no bundles.
        ClientSettings.Install(new BuildSettings { ReleaseVersionUrl = url + "/api/Version/index" }, new AssetSystem());
        _log = new LogCapture();
    }

    private string[] Lines
    {
        get => [.. _log.Lines];
    }

    private void PumpUntil(Func<bool> condition, string what) => _player.PumpUntil(condition, what);

    [Fact]
    public void A_launch_with_auto_login_reaches_the_facade_keeps_a_log_file_and_reports_an_event()
    {
        LaunchScene.Build(["Corvane.Player", "-AutoLogin", "alice", "s3cret", "5"]);
        GameObject host = GameObject.Find("GameManager")!;
        var reporter = GameObject.Find("DataReporter")!.GetComponent<DataReporter>()!;
        // The dev server here serves no bundles: the start-up command runs and the start then fails at
        // its first script. The hall's own start is the hall launch test's.
        PumpUntil(() => AppFacade.Instance.GetManager<GameManager>("GameManager") is not null, "the facade start-up");
        Assert.False(GameManager.initialize);
        Assert.Contains(Lines, l => l.StartsWith("ReadLuaFile Fail "));

        string versionUrl = _server.Url + "/api/Version/index";
        string[] lines = Lines;
        int autoLogin = Array.IndexOf(lines, "AutoLogin: true alice - ******");
        int version = Array.IndexOf(lines, $"version:2 channel:7 url:{versionUrl}");
        int reply = Array.FindIndex(lines, l => l.StartsWith("{\"code\":200"));
        int started = Array.FindIndex(lines, l => l.StartsWith("LuaState start"));
        Assert.True(autoLogin >= 0 && autoLogin < version && version < reply && reply < started, string.Join("\n", lines));
        Assert.Contains($"\"server_port\":{_server.GamePort}", lines[reply]);
        Assert.Equal(6, host.Components.OfType<Manager>().Count());
        Assert.Equal(_server.Url + "/api", AppDynamicConfig.report_url);

        reporter.report("""{"appId":1,"eventId":3,"param":{"按钮":"开始"}}""");
        PumpUntil(() => File.Exists(_server.ReportsFile) && File.ReadAllLines(_server.ReportsFile!).Length == 1, "the report line");
        Assert.Equal("""{"appId":1,"eventId":3,"param":{"按钮":"开始"}}""", File.ReadAllText(_server.ReportsFile!).TrimEnd('\n'));

        string logFile = LoggerWriter.instance.logPath!;
        string text = File.ReadAllText(logFile);
        Assert.StartsWith("Log：日志记录开始时间: ", text);
        Assert.Contains("Log：AutoLogin: true alice - ******\n", text);
        Assert.Contains($"Log：version:2 channel:7 url:{versionUrl}\n", text);

        // The password is in memory only: not in the log, not in any file the launch wrote, not at the server.
        Assert.Equal("s3cret", Util.autoPassword);
        Assert.DoesNotContain(lines, l => l.Contains("s3cret"));
        foreach (string file in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("s3cret", File.ReadAllText(file));
        Assert.DoesNotContain("s3cret", _serverLog.ToString());
    }

    public void Dispose()
    {
        _log.Dispose();
        ProcessState.Reset();
        _player.Dispose();
        _server.Dispose();
        Application.SetDataPaths(_previousInstall, _previousData, _previousCache);
        Directory.Delete(_dir, recursive: true);
    }
}
