using System.Net;
using System.Net.Sockets;
using Corvane.Tests.Support;
using DevServer;
using Velko;
using Velko.Assets;

namespace Corvane.Tests.Startup;

public sealed class VersionRequestTests : LaunchFixture
{
    private readonly FakeHttpService _service = new();

    private const string Data =
        """{"update_url":"http://127.0.0.1:1/bundles","server_addr":"10.0.0.5","server_port":8194,"web_url":"http://w/","is_debug":DEBUG,"is_under_review":true,"is_report":true,"report_url":"http://127.0.0.1:1/api"}""";

    public VersionRequestTests() => UseSettings(new BuildSettings { NetworkType = 0, LanVersionUrl = _service.Url + "/api/Version/index" });

    private static string Ok(bool debug) => "{\"code\":200,\"msg\":\"ok\",\"data\":" + Data.Replace("DEBUG", debug ? "true" : "false") + "}";

    // Sent early (as the player does, while it builds the start scene) or by the launch: the same one request and the same launch.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_accepted_reply_configures_the_client_starts_the_assets_and_then_the_facade(bool sentEarly)
    {
        _service.Body = Ok(debug: true);
        if (sentEarly)
        {
            AppStartup.SendVersionRequestEarly();
            Player.PumpUntil(() => _service.Requests.Count == 1, "the early request");
        }
        Launch();
        Player.PumpUntil(() => StartUpCommandRan, "the facade start-up");

        string url = _service.Url + "/api/Version/index";
        Assert.Equal(["subGameMode: false", $"version:2 channel:7 url:{url}", _service.Body,
            "Initialize: Succeed", "API Version: 1.0.0", "Manifests Version: ", "SimulationMode: False", "OfflineMode: False",
            "EncryptionEnabled: False", "LinuxPlayer"], Log.Lines.Where(l => !l.StartsWith("AssetBundleEncrypt:")).Take(10));
        var request = Assert.Single(_service.Requests);
        Assert.Equal(("POST", "/api/Version/index"), (request.Method, request.Path));
        Assert.Equal("version=2&channel=7&token=a3c5e7f90b1d2e4f6071829304b5c6d7e8f90a1b", request.Form);
        Assert.Equal(("http://127.0.0.1:1/bundles", "10.0.0.5", 8194, "http://w/"),
            (AppDynamicConfig.update_url, AppDynamicConfig.server_addr, AppDynamicConfig.server_port, AppDynamicConfig.web_url));
        Assert.Equal((true, true, true, "http://127.0.0.1:1/api"),
            (AppDynamicConfig.is_debug, AppDynamicConfig.is_under_review, AppDynamicConfig.is_report, AppDynamicConfig.report_url));
        Assert.Equal("http://127.0.0.1:1/bundles", Assets.DownloadURL);
        Assert.Equal(1, Assets.InitializeCount);
        Assert.Equal("Launch", Assets.CustomLoaderHost!.Name);
        Assert.Equal(LogType.Log, EngineLog.FilterLevel);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("a3c5e7f90b1d2e4f6071829304b5c6d7e8f90a1b"));
    }

    [Fact]
    public void With_is_debug_false_the_asset_lines_are_silent_and_only_errors_pass_from_then_on()
    {
        _service.Body = Ok(debug: false);
        Launch();
        Player.PumpUntil(() => StartUpCommandRan, "the facade start-up");
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Initialize:") || l.StartsWith("API Version:"));
        Assert.Equal(LogType.Error, EngineLog.FilterLevel);
        int before = Log.Lines.Count;
        EngineLog.Info("info after");
        EngineLog.Warning("warning after");
        EngineLog.Error("error after");
        Assert.Equal(["error after"], Log.Lines.Skip(before));
    }

    [Fact]
    public void Broken_bundle_key_material_ends_the_asset_start_before_the_asset_system_starts()
    {
        _service.Body = Ok(debug: true);
        ABKey.Configure("-----BEGIN RSA PRIVATE KEY-----\nbm90IGEga2V5\n-----END RSA PRIVATE KEY-----", "AAAA");
        try
        {
            Launch();
            Player.PumpUntil(() => Log.Lines.Any(l => l.StartsWith("InvalidDataException")), "the key error");
            Player.RunFrames(10, 0.1);
            Assert.False(StartUpCommandRan);
            Assert.Equal(0, Assets.InitializeCount);
        }
        finally
        {
            ABKey.Configure(null, null);
        }
    }

    [Fact]
    public void A_reply_with_code_500_logs_its_msg_and_nothing_else_happens()
    {
        _service.Body = """{"code":500,"msg":"服务器维护中"}""";
        Launch();
        Player.PumpUntil(() => Log.Lines.Any(l => l.StartsWith("版本信息:")), "the reply");
        Assert.Equal("版本信息:服务器维护中", Log.Lines[^1]);
        Player.RunFrames(25, 0.1);
        Player.RunFrames(25, 0.1);
        Assert.Equal(1, VersionLines);
        Assert.Single(_service.Requests);
        Assert.False(StartUpCommandRan);
        Assert.Equal("", AppDynamicConfig.update_url);
    }

    [Theory]
    [InlineData(200, "<html>busy</html>", "the reply is not a valid version reply: ")]
    [InlineData(200, "null", "the reply is not a valid version reply: it is null")]
    [InlineData(200, """{"code":200,"msg":"ok"}""", "the reply has code 200 but no data")]
    [InlineData(200, """{"code":200,"data":{"server_port":"8194"}}""", "the reply is not a valid version reply: ")]
    [InlineData(404, "", "HTTP/1.1 404 Not Found")]
    [InlineData(503, "", "HTTP/1.1 503 Service Unavailable")]
    public void A_failed_or_unreadable_reply_logs_why_and_retries_after_2_seconds(int status, string body, string reason)
    {
        (_service.Status, _service.Body) = (status, body);
        Launch();
        Player.PumpUntil(() => Log.Lines.Any(l => l.StartsWith("获取版本失败:")), "the first failure");
        Assert.StartsWith("获取版本失败:" + reason, Log.Lines.Single(l => l.StartsWith("获取版本失败:")));
        Player.RunFrames(19, 0.1);
        Assert.Equal(1, VersionLines);
        Player.RunFrames(2, 0.1);
        Assert.Equal(2, VersionLines);
        Player.PumpUntil(() => _service.Requests.Count == 2, "the second request");
        Assert.False(StartUpCommandRan);
    }

    [Theory]
    [InlineData("a reply over 1 MiB", "the reply is over the bound of 1048576 bytes; it is not kept")]
    [InlineData("a redirect to another origin", "redirect (307) to http://127.0.0.2:9/steal refused: it leads to another origin")]
    public void An_oversized_reply_or_a_redirect_to_another_origin_is_an_error_and_retried(string kind, string reason)
    {
        if (kind.StartsWith("a reply"))
            _service.Body = Ok(debug: true) + new string(' ', AppStartup.MaxVersionReplyBytes);
        else
            (_service.Status, _service.Location) = (307, "http://127.0.0.2:9/steal");
        Launch();
        Player.PumpUntil(() => Log.Lines.Any(l => l.StartsWith("获取版本失败:")), "the first failure");

        Assert.EndsWith(reason, Log.Lines.Single(l => l.StartsWith("获取版本失败:")));
        Assert.DoesNotContain(Log.Lines, l => l.Length > 10_000);
        Player.RunFrames(21, 0.1);
        Player.PumpUntil(() => _service.Requests.Count == 2, "the retry");
        Assert.False(StartUpCommandRan);
    }

    [Fact]
    public void Against_a_refusing_endpoint_it_retries_every_2_seconds_until_a_server_answers()
    {
        int port = FreePort();
        UseSettings(new BuildSettings { NetworkType = 0, LanVersionUrl = $"http://127.0.0.1:{port}/api/Version/index" });
        Launch();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Player.PumpUntil(() => Log.Count(l => l.StartsWith("获取版本失败:")) == attempt, $"failure {attempt}");
            Player.RunFrames(19, 0.1);
            Assert.Equal(attempt, VersionLines);
            Player.RunFrames(2, 0.1);
            Assert.Equal(attempt + 1, VersionLines);
        }
        Assert.False(StartUpCommandRan);

        using var server = new DevServerHost(new DevServerOptions { Port = port, GamePort = 0, StartGameServer = false,
            ReportsFile = Path.Combine(DataDir, "reports.jsonl") }, TextWriter.Null);
        server.Start();
        Player.PumpUntil(() => StartUpCommandRan || Log.Count(l => l.StartsWith("获取版本失败:")) == 4, "the attempt after the server started");
        if (!StartUpCommandRan)
        {
            // The attempt in flight while the server came up may still have failed; the next one must not.
            Player.RunFrames(21, 0.1);
            Player.PumpUntil(() => StartUpCommandRan, "the facade start-up");
        }
        Assert.Equal($"http://127.0.0.1:{port}/bundles", AppDynamicConfig.update_url);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public override void Dispose()
    {
        base.Dispose();
        _service.Dispose();
    }
}
