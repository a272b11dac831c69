using System.Collections;
using Corvane.Tests.Support;
using DevServer;
using Velko;

namespace Integration.Tests;

public sealed class WebRequestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("web-").FullName;
    private readonly DevServerHost _server;
    private readonly string _url;
    private readonly Player _player;

    public WebRequestTests()
    {
        File.WriteAllBytes(Path.Combine(_dir, "logo.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0, StartGameServer = false, BundlesDir = _dir, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);
        _url = _server.Start();
        _player = Player.CreateHeadless();
    }

    private void PumpUntil(Func<bool> condition) => _player.PumpUntil(condition, "the request");

    [Fact]
    public void A_texture_download_keeps_the_bytes_and_completes_only_inside_a_frame()
    {
        using var request = WebRequest.GetTexture(_url + "/bundles/logo.png");
        int completions = 0;
        request.Completed += r => { Assert.True(_player.IsMainThread); completions++; };
        request.Send();
        // The finished transfer waits in the dispatcher: the result lands in the next frame, not before.
        Assert.True(SpinWait.SpinUntil(() => _player.Dispatcher.Pending > 0, TimeSpan.FromSeconds(20)));
        Assert.False(request.IsDone);
        _player.Step(0);
        Assert.True(request.IsDone);
        Assert.Equal((200L, (string?)null, 1), (request.ResponseCode, request.Error, completions));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }, request.Data);
        Assert.Equal(WebDownloadKind.Texture, request.DownloadKind);
        request.Completed += _ => completions++;
        Assert.Equal(2, completions);
    }

    [Theory]
    [InlineData("/bundles/missing.png", 404L, "HTTP/1.1 404 Not Found")]
    [InlineData("/api/Version/index", 405L, "HTTP/1.1 405 Method Not Allowed")]
    public void An_http_error_status_is_the_error_text(string path, long code, string error)
    {
        using var request = WebRequest.Get(_url + path).Send();
        PumpUntil(() => request.IsDone);
        Assert.Equal((code, error), (request.ResponseCode, request.Error));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("/member/gather/report")]
    public void A_url_that_cannot_be_requested_completes_with_an_error_instead_of_throwing(string url)
    {
        using var request = WebRequest.PostRaw(url, [1]).Send();
        _player.Step(0);
        Assert.True(request.IsDone);
        Assert.Equal(0L, request.ResponseCode);
        Assert.StartsWith("cannot send POST " + url + ": ", request.Error);
    }

    [Fact]
    public void A_frame_task_waits_on_a_request_by_yielding_it()
    {
        string? seen = null;
        var host = new GameObject("Host").AddComponent<TaskHost>();
        Coroutine task = host.StartCoroutine(Fetch(_url + "/api/Version/index", text => seen = text));
        PumpUntil(() => task.IsFinished);
        Assert.Equal("""{"code":403,"msg":"missing token"}""", seen);
    }

    [Fact]
    public void Headers_are_fixed_once_the_request_is_sent()
    {
        using var request = WebRequest.PostRaw(_url + "/api/member/gather/report", "{}"u8.ToArray());
        request.SetRequestHeader("Authorization", "Tq4Lm8Xz2Wc6Vb1Nk3Hs7Pd9Jf5Rg0Ye");
        request.Send();
        var e = Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Contains("X-Late", e.Message);
        Assert.Throws<InvalidOperationException>(() => request.Send());
        PumpUntil(() => request.IsDone);
        Assert.Equal(200L, request.ResponseCode);
    }

    private static IEnumerator Fetch(string url, Action<string> done)
    {
        using var request = WebRequest.PostForm(url, [new("version", "2")]);
        yield return request.Send();
        done(request.Text);
    }

    private sealed class TaskHost : Behaviour;

    public void Dispose()
    {
        _player.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
