/*
 * Runs the development server in-process on loopback ports and checks it from outside over real
 * HTTP. Start lays out a bundle folder with links into and out of it, creates the host and returns
 * its base address; the tests then post version forms, fetch bundles or send reports, and look at
 * the status, the body and the host's own counters. The port test builds its host directly,
 * because there the start has to fail. The host is kept in _host, and Dispose stops it before
 * deleting the folder.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using DevServer;

namespace Integration.Tests;

public sealed class DevServerTests : IDisposable
{
    private const string Token = "a3c5e7f90b1d2e4f6071829304b5c6d7e8f90a1b";
    private const string ReportToken = "Tq4Lm8Xz2Wc6Vb1Nk3Hs7Pd9Jf5Rg0Ye";
    /// <summary>
    /// Shared by the tests, so no token may go into its default headers: each request carries its
    /// own.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("devserver-").FullName;
    private DevServerHost? _host;

    /// <summary>
    /// failFirst is the number of requests to refuse and code the answer forced on later ones. The
    /// default report budget is 64 x 256 KiB = 16 MiB.
    /// </summary>
    private string Start(int failFirst = 0, int? code = null, long reportBudget = 64L * 256 * 1024)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "bundles", "sub"));
        File.WriteAllText(Path.Combine(_dir, "bundles", "sub", "a.velko3d"), "bundle bytes");
        // Lies beside the bundles folder, not in it, so no bundle address may return its text.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        // Creating a link where one already exists throws, so the links are made only once per
        // folder.
        if (!Directory.Exists(Path.Combine(_dir, "bundles", "linked")))
        {
            // One link leads to the folder above, one to a file outside and one to a file inside.
            // A link is thus judged by where it ends, not by being a link.
            Directory.CreateSymbolicLink(Path.Combine(_dir, "bundles", "linked"), _dir);
            File.CreateSymbolicLink(Path.Combine(_dir, "bundles", "leak.velko3d"), Path.Combine(_dir, "secret.txt"));
            File.CreateSymbolicLink(Path.Combine(_dir, "bundles", "alias.velko3d"), Path.Combine(_dir, "bundles", "sub", "a.velko3d"));
        }
        // Assigned before the host is started, so Dispose still cleans up when the start throws.
        _host = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, FailFirst = failFirst, ForcedCode = code,
            BundlesDir = Path.Combine(_dir, "bundles"), ReportsFile = Path.Combine(_dir, "reports.jsonl"),
            ReportBudgetBytes = reportBudget,
        }, TextWriter.Null);
        // With port 0 the system chooses, so the address is known only from what Start returns.
        return _host.Start();
    }

    /// <summary>
    /// A null token leaves the field out of the form, while an empty one sends the field with no
    /// value. For a failed status the body is not parsed and a default element comes back, whose
    /// properties must not be read.
    /// </summary>
    private static async Task<(HttpStatusCode status, JsonElement body)> AskVersion(string url, string? token)
    {
        var fields = new List<KeyValuePair<string, string>> { new("version", "2"), new("channel", "7") };
        if (token is not null)
            fields.Add(new("token", token));
        using var reply = await Http.PostAsync(url + "/api/Version/index", new FormUrlEncodedContent(fields));
        string text = await reply.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so it can be used after this method has
        // returned.
        return (reply.StatusCode, reply.IsSuccessStatusCode ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    [Fact]
    public async Task A_right_token_gets_the_data_with_addresses_of_the_bound_server()
    {
        string url = Start();
        var (status, body) = await AskVersion(url, Token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(200, body.GetProperty("code").GetInt32());
        JsonElement data = body.GetProperty("data");
        // Exactly these eight names in this order: adding, dropping or moving a field fails here.
        Assert.Equal(["update_url", "server_addr", "server_port", "web_url", "is_debug", "is_under_review", "is_report", "report_url"],
            data.EnumerateObject().Select(p => p.Name));
        Assert.Equal(url + "/bundles", data.GetProperty("update_url").GetString());
        Assert.Equal(url + "/api", data.GetProperty("report_url").GetString());
        Assert.Equal("127.0.0.1", data.GetProperty("server_addr").GetString());
        // The options asked for game port 0, so the reply has to carry the port really bound.
        Assert.NotNull(_host!.GamePort);
        Assert.Equal(_host.GamePort, data.GetProperty("server_port").GetInt32());
    }

    [Theory]
    [InlineData(null, "missing token")]
    [InlineData("", "missing token")]
    [InlineData("0000000000000000000000000000000000000000", "invalid token")]
    public async Task A_missing_or_wrong_token_answers_code_403(string? token, string msg)
    {
        string url = Start();
        var (status, body) = await AskVersion(url, token);
        // The refusal travels in the body: HTTP still says 200, code says 403 and there is no
        // data.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(403, body.GetProperty("code").GetInt32());
        Assert.Equal(msg, body.GetProperty("msg").GetString());
        Assert.False(body.TryGetProperty("data", out _));
    }

    [Fact]
    public async Task Fault_flags_refuse_the_first_requests_then_answer_the_forced_code()
    {
        // The first two requests get HTTP 503. The third gets HTTP 200 with code 500 in its body,
        // although its token is right.
        string url = Start(failFirst: 2, code: 500);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await AskVersion(url, Token)).status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await AskVersion(url, Token)).status);
        var (status, body) = await AskVersion(url, Token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(500, body.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("msg").GetString()));
    }

    [Fact]
    public async Task A_bundle_file_carries_a_tag_that_answers_not_modified_until_the_file_changes()
    {
        string url = Start() + "/bundles/sub/a.velko3d";
        // The tag goes back exactly as the server wrote it, quotes included, because it is added
        // without validation. SendAsync buffers the body by default, so the reply can be read
        // after the request is disposed.
        async Task<HttpResponseMessage> Get(string? tag)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (tag is not null)
                request.Headers.TryAddWithoutValidation("If-None-Match", tag);
            return await Http.SendAsync(request);
        }
        using HttpResponseMessage first = await Get(null);
        string tag = first.Headers.ETag!.ToString();
        using HttpResponseMessage same = await Get(tag);
        Assert.Equal(HttpStatusCode.NotModified, same.StatusCode);

        // The new text is longer, 18 bytes against 12, so the file's size changes along with its
        // content. The bytes served must come to 30 at the end.
        File.WriteAllText(Path.Combine(_dir, "bundles", "sub", "a.velko3d"), "other bundle bytes");
        using HttpResponseMessage changed = await Get(tag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal("other bundle bytes", await changed.Content.ReadAsStringAsync());
        Assert.NotEqual(tag, changed.Headers.ETag!.ToString());
        // The two bodies sent, nothing for the "not modified" answer.
        Assert.Equal("bundle bytes".Length + "other bundle bytes".Length, _host!.BundleBytesServed);
    }

    /// <summary>
    /// Covers plain names, folders, dot segments written openly or as %2E and %2F, and links. The
    /// path linked/secret.txt ends outside the bundles folder and is refused, while
    /// linked/bundles/sub/a.velko3d leaves it and comes back in, and is served. leak and alias
    /// differ in the same way.
    /// </summary>
    [Theory]
    [InlineData("/bundles/sub/a.velko3d", HttpStatusCode.OK)]
    [InlineData("/bundles/sub/", HttpStatusCode.NotFound)]
    [InlineData("/bundles/sub", HttpStatusCode.NotFound)]
    [InlineData("/bundles/missing.velko3d", HttpStatusCode.NotFound)]
    [InlineData("/bundles/../secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/bundles/sub/%2E%2E/%2E%2E/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/bundles/sub%2F..%2F..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("/bundles/linked/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/bundles/linked/bundles/sub/a.velko3d", HttpStatusCode.OK)]
    [InlineData("/bundles/leak.velko3d", HttpStatusCode.NotFound)]
    [InlineData("/bundles/alias.velko3d", HttpStatusCode.OK)]
    public async Task Bundles_are_served_only_as_files_inside_the_folder(string path, HttpStatusCode expected)
    {
        string url = Start();
        using var request = new HttpRequestMessage(HttpMethod.Get, url + path);
        // Sends the path as written: the client must not tidy away the dot segments.
        request.RequestUri = new Uri(url + path, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var reply = await Http.SendAsync(request);
        Assert.Equal(expected, reply.StatusCode);
        // The served paths all lead to the one file a.velko3d, so they share one expected text.
        if (expected == HttpStatusCode.OK)
            Assert.Equal("bundle bytes", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The token has to be the whole header value: the same token behind "Bearer " is refused. The
    /// accepted body holds a line break between its fields, which must be gone from the stored
    /// report, since the file keeps one report per line. The non-ASCII text has to be stored as it
    /// is, not escaped.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"eventId\":1}", HttpStatusCode.Unauthorized)]
    [InlineData("Bearer " + ReportToken, "{\"eventId\":1}", HttpStatusCode.Unauthorized)]
    [InlineData(ReportToken, "not json", HttpStatusCode.BadRequest)]
    [InlineData(ReportToken, "{\"eventId\":1,\n\"param\":{\"名\":\"值\"}}", HttpStatusCode.OK)]
    public async Task Reports_need_the_bare_token_and_a_json_body(string? auth, string body, HttpStatusCode expected)
    {
        string url = Start();
        using var request = new HttpRequestMessage(HttpMethod.Post, url + "/api/member/gather/report")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (auth is not null)
            request.Headers.TryAddWithoutValidation("Authorization", auth);
        using var reply = await Http.SendAsync(request);
        Assert.Equal(expected, reply.StatusCode);
        // A refused report may leave no file at all, so a missing file counts as no lines.
        string[] lines = File.Exists(_host!.ReportsFile) ? File.ReadAllLines(_host.ReportsFile!) : [];
        if (expected == HttpStatusCode.OK)
            Assert.Equal("{\"eventId\":1,\"param\":{\"名\":\"值\"}}", Assert.Single(lines));
        else
            Assert.Empty(lines);
    }

    /// <summary>
    /// The first form has very many short fields, the second a few fields with very long values.
    /// Both must get the same kind of answer, so only the start of the message is compared.
    /// </summary>
    [Theory]
    [InlineData(20000, 4)]
    [InlineData(3, 20000)]
    public async Task A_malformed_version_form_answers_400_with_a_message(int keys, int valueLength)
    {
        string url = Start();
        var fields = Enumerable.Range(0, keys).Select(i => new KeyValuePair<string, string>("k" + i, new string('v', valueLength)));
        using var reply = await Http.PostAsync(url + "/api/Version/index", new FormUrlEncodedContent(fields));

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.StartsWith("malformed form: ", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Concurrent_oversized_reports_are_cut_off_as_they_arrive_and_server_memory_stays_bounded()
    {
        string url = Start();
        const int Clients = 40;
        const long BodyBytes = 25L * 1024 * 1024;
        // This counter covers the whole process and never goes down, so it includes what the
        // clients allocate too. Bodies built in memory would swamp the figure, which is why
        // EndlessJson writes one small buffer again and again.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        var statuses = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url + "/api/member/gather/report") { Content = new EndlessJson(BodyBytes) };
            request.Headers.TryAddWithoutValidation("Authorization", ReportToken);
            // Whether a client still reads the answer or sees its upload break off depends on
            // timing, so both count as the refusal.
            try
            {
                using var reply = await Http.SendAsync(request);
                return reply.StatusCode;
            }
            catch (HttpRequestException)
            {
                return HttpStatusCode.RequestEntityTooLarge; // the server closed the upload after answering
            }
        }));

        // The bound below is 40 x 4 MiB = 160 MiB, against 1000 MiB offered.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.RequestEntityTooLarge, s));
        // 1 GB was offered; what was buffered is a few caps' worth per request at most.
        Assert.True(allocated < Clients * 4L * 1024 * 1024, $"{allocated} bytes allocated");
        Assert.False(File.Exists(_host!.ReportsFile) && File.ReadAllLines(_host.ReportsFile!).Length > 0);
    }

    [Fact]
    public async Task Held_reports_share_one_memory_budget_and_give_it_back_when_they_go()
    {
        string url = Start(reportBudget: 128 * 1024); // 64 KiB per address, and every client here is 127.0.0.1
        var uri = new Uri(url);
        // A raw socket can stop in the middle of a body. It declares 200000 bytes and sends 30000,
        // so the server goes on waiting and holding what it has read.
        using var held = new System.Net.Sockets.TcpClient("127.0.0.1", uri.Port);
        System.Net.Sockets.NetworkStream stream = held.GetStream();
        // Declares more than it sends, then holds the request open: what a slow or hostile client does.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/member/gather/report HTTP/1.1\r\nHost: {uri.Authority}\r\nAuthorization: {ReportToken}\r\n" +
            "Content-Type: application/json\r\nContent-Length: 200000\r\n\r\n" + new string('1', 30000)));
        // At least 49152 bytes must be counted though only 30000 were sent, so the budget charges
        // more than the body bytes received. Of the 65536 allowed per address at most 16384 are
        // then left, too few for the second report of 30000 bytes, which gets 503.
        await WaitFor(() => _host!.ReportBudget!.Held >= 48 * 1024, "the held report's bytes counted");

        using var refused = new HttpRequestMessage(HttpMethod.Post, url + "/api/member/gather/report") { Content = new StringContent(new string('1', 30000)) };
        refused.Headers.TryAddWithoutValidation("Authorization", ReportToken);
        using (HttpResponseMessage reply = await Http.SendAsync(refused))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);

        held.Close();
        // The server notices the closed socket in its own time, so the release is waited for. The
        // small report after it shows that the room can be used again.
        await WaitFor(() => _host!.ReportBudget!.Held == 0, "the budget given back");
        using var accepted = new HttpRequestMessage(HttpMethod.Post, url + "/api/member/gather/report") { Content = new StringContent("{\"eventId\":1}") };
        accepted.Headers.TryAddWithoutValidation("Authorization", ReportToken);
        using (HttpResponseMessage reply = await Http.SendAsync(accepted))
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    /// <summary>
    /// Checks first and then every 10 ms, so a condition that already holds costs no delay. It
    /// fails after 1000 waits, about ten seconds or more.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < 1000, "timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>A chunked JSON-looking body of a given length, written from one small buffer.</summary>
    private sealed class EndlessJson(long length) : HttpContent
    {
        /// <summary>
        /// A chunk is one bracket and 65535 digits, 65536 bytes, so 25 MiB takes exactly 400
        /// writes. Only whole chunks are written: a length that is not a multiple is overshot by
        /// less than one chunk.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            byte[] chunk = Encoding.ASCII.GetBytes("[" + new string('1', 65535));
            for (long sent = 0; sent < length; sent += chunk.Length)
                await stream.WriteAsync(chunk);
        }

        /// <summary>
        /// False means the length is unknown, so no Content-Length is sent. The server cannot
        /// refuse by the header and has to count while it reads.
        /// </summary>
        protected override bool TryComputeLength(out long size)
        {
            size = 0;
            return false;
        }
    }

    [Theory]
    [InlineData(true, "--game-port N")]
    [InlineData(false, "--port N")]
    public void A_taken_port_fails_the_start_with_one_line_naming_it_and_the_option(bool gamePort, string option)
    {
        // The listener stays open until the test ends, so its port is in use when the host starts.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // Only one of the two ports is the taken one. The other is 0 and cannot collide, so the
        // option named in the message has to be the matching one.
        _host = new DevServerHost(new DevServerOptions
        {
            Port = gamePort ? 0 : port, GamePort = gamePort ? port : 0,
            BundlesDir = _dir, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);

        string message = Assert.Throws<IOException>(() => _host.Start()).Message;

        Assert.Contains($"127.0.0.1:{port} is already in use", message);
        Assert.Contains(option, message);
        Assert.DoesNotContain("\n", message);
    }

    /// <summary>
    /// The host stops before its folder goes. A recursive delete removes a link itself and does not
    /// follow it, which matters because one link points back at this folder.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
