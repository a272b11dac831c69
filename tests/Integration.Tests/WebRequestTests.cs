/*
 * Checks web requests end to end over loopback HTTP, from sending to the frame in which the result
 * becomes visible. The test framework builds a new instance for each case, so each gets its own
 * temporary folder, dev server and headless player. A test configures a request, sends it, then
 * steps the player until the request is done, since results arrive only through the player's
 * frames. Cases that need replies of an exact shape, such as redirects and a compressed body, talk
 * to the nested raw TCP peer instead of the dev server.
 */
using System.Collections;
using System.Text;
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
        // Only the first four bytes match a PNG signature; the rest is no image. The texture test
        // therefore compares raw bytes and does not depend on decoding.
        File.WriteAllBytes(Path.Combine(_dir, "logo.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        // Port 0 lets the system choose a free port, so the address is known only from what Start
        // returns.
        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0, StartGameServer = false, BundlesDir = _dir, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);
        _url = _server.Start();
        _player = Player.CreateHeadless();
    }

    /// <summary>
    /// Waiting has to step frames: a test that merely slept would never see the request become
    /// done.
    /// </summary>
    private void PumpUntil(Func<bool> condition) => _player.PumpUntil(condition, "the request");

    [Fact]
    public void A_texture_download_keeps_the_bytes_and_completes_only_inside_a_frame()
    {
        using var request = WebRequest.GetTexture(_url + "/bundles/logo.png");
        int completions = 0;
        // The handler is attached before sending and asserts its own thread, so a completion
        // raised from a transfer thread would fail here.
        request.Completed += r => { Assert.True(_player.IsMainThread); completions++; };
        request.Send();
        // The finished transfer waits in the dispatcher: the result lands in the next frame, not before.
        Eventually.WaitUntil(() => _player.Dispatcher.Pending > 0, "the finished transfer in the dispatcher");
        // The transfer has already finished at this point, yet no frame has run since, so the
        // request must still report itself as not done.
        Assert.False(request.IsDone);
        _player.Step(0);
        Assert.True(request.IsDone);
        Assert.Equal((200L, (string?)null, 1), (request.ResponseCode, request.Error, completions));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }, request.Data);
        Assert.Equal(WebDownloadKind.Texture, request.DownloadKind);
        // A handler added after completion is called at once: the count goes from 1 to 2 with no
        // further step.
        request.Completed += _ => completions++;
        Assert.Equal(2, completions);
    }

    [Theory]
    [InlineData("/bundles/missing.png", 404L, "HTTP/1.1 404 Not Found")]
    [InlineData("/api/Version/index", 405L, "HTTP/1.1 405 Method Not Allowed")]
    public void An_http_error_status_is_the_error_text(string path, long code, string error)
    {
        // Both the code and the error come from the status line. The version endpoint answers 405
        // here because this is a GET; the form POST in Fetch gets a JSON reply from the same path.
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
        // A single frame is enough, as these addresses fail before any reply exists; that is also
        // why the response code stays 0.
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
        // No frame has run since Send, so the refusal depends on having been sent, not on being
        // done. The message must name the rejected header, and the refused second Send must not
        // disturb the first, which still ends with 200.
        var e = Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Contains("X-Late", e.Message);
        Assert.Throws<InvalidOperationException>(() => request.Send());
        PumpUntil(() => request.IsDone);
        Assert.Equal(200L, request.ResponseCode);
    }

    /// <summary>A raw HTTP peer: answers every request with <paramref name="answer"/> (given the request line) and records what arrived.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly Task _serving;

        public RawPeer(Func<string, byte[]> answer)
        {
            _listener.Start();
            _serving = Task.Run(async () =>
            {
                // Connections are served one at a time with one request each; the client is
                // disposed at the end of each pass, matching the "Connection: close" in Reply.
                while (true)
                {
                    using System.Net.Sockets.TcpClient client = await _listener.AcceptTcpClientAsync();
                    System.Net.Sockets.NetworkStream stream = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    // Reading single bytes stops exactly after the blank line, leaving the body in
                    // the stream for the next read. A closed connection reads 0 bytes and ends the
                    // loop too.
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                        head.Append((char)one[0]);
                    string text = head.ToString();
                    var length = System.Text.RegularExpressions.Regex.Match(text, @"Content-Length: (\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                    byte[] body = new byte[length.Success ? int.Parse(length.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0];
                    // One read may return only part of the body, so reads repeat until the
                    // declared length is filled; without a Content-Length the body is empty.
                    for (int read = 0; read < body.Length;)
                        read += await stream.ReadAsync(body.AsMemory(read));
                    // Recorded before the answer is written, so a test that has seen its reply
                    // also finds the request here. The lock is shared with the reading test.
                    lock (Requests)
                        Requests.Add(text + Encoding.UTF8.GetString(body));
                    await stream.WriteAsync(answer(text.Split("\r\n")[0]));
                }
            });
        }

        public List<string> Requests { get; } = [];

        public string Url => $"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}";

        /// <summary>
        /// Each entry in the headers argument must end with its own CRLF, because Content-Length
        /// follows it directly.
        /// </summary>
        public static byte[] Reply(string status, string headers = "", byte[]? body = null)
        {
            body ??= [];
            return [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];
        }

        // Stopping the listener ends the loop with a cancelled accept: observed here, or the finalizer
        // reports it as unobserved into whatever data folder a later test has set.
        public void Dispose()
        {
            _listener.Stop();
            _serving.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "ftp")]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("javascript:alert(1)", "javascript")]
    public void A_redirect_to_another_scheme_completes_with_an_error_naming_it(string location, string scheme)
    {
        using var peer = new RawPeer(_ => RawPeer.Reply("302 Found", $"Location: {location}\r\n"));
        using var request = WebRequest.Get(peer.Url + "/start").Send();

        PumpUntil(() => request.IsDone);

        Assert.Equal($"GET {peer.Url}/start: redirect (302) to {scheme}: refused: only http and https redirects are followed", request.Error);
    }

    [Theory]
    [InlineData("307 Temporary Redirect", "POST /next", true)]
    [InlineData("302 Found", "GET /next", false)]
    public void A_same_origin_redirect_of_a_post_keeps_its_headers_valid(string status, string second, bool keepsBody)
    {
        // Only "POST /start" is redirected; whatever follows gets 200, so the chain ends after one
        // hop. The relative Location resolves against the peer's own address.
        using var peer = new RawPeer(line => line.StartsWith("POST /start", StringComparison.Ordinal)
            ? RawPeer.Reply(status, "Location: /next\r\n")
            : RawPeer.Reply("200 OK", "", "done"u8.ToArray()));
        using var request = WebRequest.PostRaw(peer.Url + "/start", "{\"a\":1}"u8.ToArray());
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Authorization", "token");
        request.Send();

        PumpUntil(() => request.IsDone);

        Assert.Equal((200L, (string?)null, "done"), (request.ResponseCode, request.Error, request.Text));
        string next;
        lock (peer.Requests)
            next = peer.Requests[1];
        Assert.StartsWith(second, next);
        Assert.Contains("Authorization: token", next);
        // A 307 repeats the POST with its body and content type, while a 302 turns it into a GET.
        // For the 302 case the check passes as soon as either of the two is gone.
        Assert.Equal(keepsBody, next.Contains("Content-Type: application/json") && next.EndsWith("{\"a\":1}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_compressed_reply_is_bounded_by_what_it_inflates_to()
    {
        // 64 MiB of zeros shrink to well under the 1 MiB bound, so only counting the inflated
        // bytes can trip it.
        var zipped = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(zipped, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[64 * 1024 * 1024]);
        using var peer = new RawPeer(_ => RawPeer.Reply("200 OK", "Content-Encoding: gzip\r\n", zipped.ToArray()));
        using var request = WebRequest.Get(peer.Url + "/bomb");
        request.MaxResponseBytes = 1024 * 1024;
        request.Send();

        PumpUntil(() => request.IsDone);

        Assert.Equal($"GET {peer.Url}/bomb: the reply is over the bound of 1048576 bytes; it is not kept", request.Error);
        Assert.Empty(request.Data);
        Assert.Equal(16L * 1024 * 1024, WebRequest.DefaultMaxResponseBytes);
    }

    private static IEnumerator Fetch(string url, Action<string> done)
    {
        // The using spans the yield, so the request stays alive while the task waits and is
        // disposed after done has read its text.
        using var request = WebRequest.PostForm(url, [new("version", "2")]);
        yield return request.Send();
        done(request.Text);
    }

    private sealed class TaskHost : Behaviour;

    public void Dispose()
    {
        // The folder goes last, since the server serves its bundles from it and has its reports
        // file there.
        _player.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
