using System.Net.Http.Headers;
using System.Text;

namespace Velko;

/// <summary>
/// One HTTP request over the process's shared client. The transfer runs in the background; its
/// result lands on the main thread at the start of a frame, through the player's dispatcher, so
/// <see cref="IsDone"/>, the results and <see cref="Completed"/> change only there. A frame task can
/// yield the request (after <see cref="Send"/>) to wait for it.
/// </summary>
public sealed class WebRequest : IFrameWait, IDisposable
{
    // One client for the whole process: connections are pooled and DNS is refreshed every few minutes.
    private static readonly HttpClient Client = new(CreateHandler())
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        // Replies here are configuration, reports and images; a bigger body is refused, not buffered.
        MaxResponseContentBufferSize = DefaultMaxResponseBytes,
    };

    private const int MaxRedirects = 10;

    /// <summary>
    /// The default bound of a reply body after decompression: a head image or a page of JSON is far
    /// smaller, and a compressed reply may inflate a thousandfold.
    /// </summary>
    public const long DefaultMaxResponseBytes = 16 * 1024 * 1024;

    /// <summary>The handler of the shared client; the start-up warm-up builds its own the same way.</summary>
    internal static SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        // Redirects are followed here, so each hop can be checked against the request's policy.
        AllowAutoRedirect = false,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private HttpContent? _content;
    private Action<WebRequest>? _completed;
    private bool _sent;
    private bool _disposed;

    private WebRequest(string url, HttpMethod method, HttpContent? content, WebDownloadKind download)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method.Method;
        MethodValue = method;
        _content = content;
        DownloadKind = download;
    }

    /// <summary>A POST of a URL-encoded form, fields in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, HttpMethod.Post, new FormUrlEncodedContent(fields), WebDownloadKind.Buffer);

    /// <summary>A POST of a raw body; set its headers (Content-Type among them) with <see cref="SetRequestHeader"/>.</summary>
    public static WebRequest PostRaw(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, HttpMethod.Post, new ByteArrayContent(body), WebDownloadKind.Buffer);
    }

    /// <summary>A GET whose body is kept as bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, WebDownloadKind.Buffer);

    /// <summary>A GET for an image: the body is kept as bytes for a texture to be made from (<see cref="Data"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url, HttpMethod.Get, null, WebDownloadKind.Texture);

    /// <summary>The request URL.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    internal HttpMethod MethodValue { get; }

    /// <summary>What the body is downloaded for.</summary>
    public WebDownloadKind DownloadKind { get; }

    /// <summary>How long the whole transfer may take before it fails with a time-out error.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The largest response body kept, counted after decompression; a longer one fails the request
    /// with an error and is not kept (reading stops there).
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>
    /// Whether a redirect may lead to another origin (scheme, host, port). When false such a
    /// redirect fails the request with an error naming its target. A redirect that leaves the
    /// origin never carries the Authorization header.
    /// </summary>
    public bool AllowCrossOriginRedirects { get; set; } = true;

    /// <summary>True once the request has finished (either way) and its results are set. Main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The HTTP status code, 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// Null on success; otherwise the transport failure's message, or for an HTTP error status
    /// (400 and above) the status line, like "HTTP/1.1 404 Not Found".
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The response body; empty until done or when nothing arrived.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The response body read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Raised once on the main thread when the request is done; a handler added afterwards runs at once.</summary>
    public event Action<WebRequest> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    bool IFrameWait.KeepWaiting => !IsDone;

    /// <summary>Sets a request header; "Content-Type" and other body headers go on the body. Before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_sent)
            throw new InvalidOperationException($"Cannot set header '{name}' on {Method} {Url}: the request was already sent. Set headers before Send.");
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer and returns this request (to yield from a frame task). Once only.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
            throw new InvalidOperationException($"{Method} {Url} was already sent: create a new request to send again.");
        _sent = true;
        MainThreadDispatcher dispatcher = Player.Current.Dispatcher;
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or FormatException or ArgumentException or InvalidOperationException)
        {
            // A bad URL or header fails like a transfer would: as an error on completion.
            dispatcher.Post(() => Finish(0, $"cannot send {Method} {Url}: {e.Message}", []));
            return this;
        }
        _ = TransferAsync(message, dispatcher);
        return this;
    }

    private HttpRequestMessage BuildMessage()
    {
        HttpRequestMessage message = BuildMessage(new Uri(Url, UriKind.Absolute), MethodValue, _content, sameOrigin: true);
        _content = null;
        return message;
    }

    private HttpRequestMessage BuildMessage(Uri uri, HttpMethod method, HttpContent? content, bool sameOrigin)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"only http and https URLs can be requested, not {uri.Scheme}");
        var message = new HttpRequestMessage(method, uri) { Content = content };
        foreach (var (name, value) in _headers)
        {
            if (!sameOrigin && name.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                continue;
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                // A redirect that continues as a GET has no body, so its body headers go with it.
                if (message.Content is null)
                    continue;
                message.Content.Headers.Remove(name);
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else
                    message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                // Without validation: some services take a bare token in Authorization.
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private async Task TransferAsync(HttpRequestMessage message, MainThreadDispatcher dispatcher)
    {
        long code = 0;
        string? error = null;
        byte[] data = [];
        try
        {
            _cancel.CancelAfter(Timeout);
            Uri origin = message.RequestUri!;
            HttpRequestMessage? current = message;
            for (int hop = 0; current is not null; hop++)
            {
                HttpRequestMessage? next = null;
                try
                {
                    using HttpResponseMessage response = await Client.SendAsync(current, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
                    code = (int)response.StatusCode;
                    if (code is >= 300 and < 400 && response.Headers.Location is { } location)
                    {
                        var target = new Uri(current.RequestUri!, location);
                        bool sameOrigin = Uri.Compare(origin, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
                        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
                            error = $"{Method} {Url}: redirect ({code}) to {target.Scheme}: refused: only http and https redirects are followed";
                        else if (!sameOrigin && !AllowCrossOriginRedirects)
                            error = $"{Method} {Url}: redirect ({code}) to {target} refused: it leads to another origin";
                        else if (hop >= MaxRedirects)
                            error = $"{Method} {Url}: more than {MaxRedirects} redirects";
                        else
                        {
                            // 307 and 308 repeat the request as it was; the others continue as a GET.
                            bool keep = code is 307 or 308;
                            HttpContent? content = keep ? current.Content : null;
                            if (keep)
                                current.Content = null; // moves to the next hop instead of being disposed with this one
                            next = BuildMessage(target, keep ? current.Method : HttpMethod.Get, content, sameOrigin);
                        }
                        continue;
                    }
                    byte[]? body = await ReadCapped(response, _cancel.Token).ConfigureAwait(false);
                    if (body is null)
                        error = $"{Method} {Url}: the reply is over the bound of {MaxResponseBytes} bytes; it is not kept";
                    else
                        data = body;
                    if (body is not null && code >= 400)
                        error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
                }
                finally
                {
                    current.Dispose();
                    current = next;
                }
            }
        }
        catch (Exception) when (_disposed)
        {
            return;
        }
        catch (OperationCanceledException)
        {
            error = $"Request timeout: no answer from {Url} within {Timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException or FormatException)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            // Whatever else a reply does, the request completes: a caller waiting on it must hear.
            error = $"{Method} {Url}: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            // Stops the time-out timer now rather than when it would have fired.
            if (!_disposed)
                _cancel.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
        }
        dispatcher.Post(() => Finish(code, error, data));
    }

    /// <summary>The body up to <see cref="MaxResponseBytes"/>; null when it is longer (reading stops there).</summary>
    private async Task<byte[]?> ReadCapped(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > MaxResponseBytes)
            return null;
        await using Stream body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var memory = new MemoryStream();
        byte[] buffer = new byte[16384];
        int n;
        // The decoded stream: the bound holds for what a compressed reply inflates to.
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            long needed = memory.Length + n;
            if (needed > MaxResponseBytes)
                return null;
            if (needed > memory.Capacity)
                memory.Capacity = (int)Math.Min(Math.Min(MaxResponseBytes, Array.MaxLength), Math.Max(needed, 2L * memory.Capacity));
            memory.Write(buffer, 0, n);
        }
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    private void Finish(long code, string? error, byte[] data)
    {
        if (_disposed || IsDone)
            return;
        ResponseCode = code;
        Error = error;
        Data = data;
        IsDone = true;
        Action<WebRequest>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Releases the request; one still in flight is cancelled and never completes.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Not disposed here: the transfer may still be reading its token.
        _cancel.Cancel();
        _content?.Dispose();
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Method} {Url}" + (IsDone ? $" -> {ResponseCode}{(Error is null ? "" : " " + Error)}" : "");
}
