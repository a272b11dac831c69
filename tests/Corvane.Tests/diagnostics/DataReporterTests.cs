/*
 * Checks that analytics reports are posted as JSON to a fake HTTP service and that failures end up
 * as one log line. SendJsonPostRequest is a coroutine, so it advances only while the headless
 * player is stepped, and the tests pump frames until it finishes. The switch and the address are
 * static settings, which the constructor fills in before it creates the reporter.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Tests.Support;
using Velko;

namespace Corvane.Tests.Diagnostics;

public sealed class DataReporterTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly FakeHttpService _service = new();
    private readonly LogCapture _log = new();
    private readonly DataReporter _reporter;

    public DataReporterTests()
    {
        ProcessState.Reset();
        AppDynamicConfig.is_report = true;
        AppDynamicConfig.report_url = _service.Url + "/api";
        _reporter = new GameObject("Reporter").AddComponent<DataReporter>();
    }

    /// <summary>
    /// Returns once the coroutine has finished, so the request and the log can be checked straight
    /// afterwards.
    /// </summary>
    private void ReportAndWait(string json)
    {
        Coroutine task = _reporter.StartCoroutine(_reporter.SendJsonPostRequest(json));
        _player.PumpUntil(() => task.IsFinished, "the report");
    }

    [Fact]
    public void With_reporting_off_nothing_is_sent_or_logged()
    {
        AppDynamicConfig.is_report = false;
        Coroutine task = _reporter.StartCoroutine(_reporter.SendJsonPostRequest("{}"));
        // With reporting off the coroutine ends inside StartCoroutine, before a frame has run, so
        // no pumping is needed.
        Assert.True(task.IsFinished);
        _reporter.report("{}");
        // One frame gives anything started by report a chance to show itself before the checks for
        // silence.
        _player.Step(0.02);
        Assert.Empty(_service.Requests);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_report_is_posted_as_utf8_json_with_the_bare_token_below_the_api_root()
    {
        string json = """{"appId":1,"eventId":7,"param":{"按钮":"大厅"}}""";
        ReportAndWait(json);
        var request = Assert.Single(_service.Requests);
        Assert.Equal(("POST", "/api/member/gather/report"), (request.Method, request.Path));
        // Comparing bytes, not parsed JSON, proves that the body is sent exactly as given, with
        // the Chinese text neither escaped nor re-encoded.
        Assert.Equal(Encoding.UTF8.GetBytes(json), request.Body);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("Tq4Lm8Xz2Wc6Vb1Nk3Hs7Pd9Jf5Rg0Ye", request.Headers["Authorization"]);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Success means exactly 200. For 201 and 204 there is no error text to add, so the line stops
    /// after its prefix; 401 and 500 bring their status line.
    /// </summary>
    [Theory]
    [InlineData(201, "DataReporter Error: ")]
    [InlineData(204, "DataReporter Error: ")]
    [InlineData(401, "DataReporter Error: HTTP/1.1 401 Unauthorized")]
    [InlineData(500, "DataReporter Error: HTTP/1.1 500 Internal Server Error")]
    public void Any_status_but_200_is_one_error_line(int status, string line)
    {
        _service.Status = status;
        ReportAndWait("{}");
        Assert.Equal([line], _log.Lines);
        Assert.Equal(LogType.Error, _log.Entries[0].Type);
    }

    [Fact]
    public void An_unreachable_service_is_one_error_line_with_the_transport_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port closed,
        // so the connection is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        AppDynamicConfig.report_url = $"http://127.0.0.1:{port}/api";
        ReportAndWait("{}");
        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("DataReporter Error: ", line);
        // The transport's wording differs between platforms, so only the presence of some text is
        // checked.
        Assert.True(line.Length > "DataReporter Error: ".Length);
    }

    public void Dispose()
    {
        _log.Dispose();
        ProcessState.Reset();
        _player.Dispose();
        _service.Dispose();
    }
}
