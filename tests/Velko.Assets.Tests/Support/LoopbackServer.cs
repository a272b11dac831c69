using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velko.Assets.Tests.Support;

/// <summary>
/// An HTTP server on an ephemeral loopback port serving files from a folder or from memory. It
/// can answer a path with a status, cut a body off halfway (an interrupted download), drip it a
/// byte at a time, or send one byte and then hold the connection open (a stall).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body, bool CutOff)> _routes = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, TimeSpan Interval, bool Hang, long? Declared)> _slow = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(string? folder = null)
    {
        // The folder need not exist yet, because it is looked at only when a request arrives.
        Folder = folder;
        // HttpListener cannot bind port 0, so take a free port from the OS first.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // Drops the prefix of a failed attempt, so the listener binds the newly probed port
            // only.
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string? Folder { get; set; }

    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Paths requested so far, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// Keys carry exactly one leading slash to match the request's AbsolutePath, so "a.bin" and
    /// "/a.bin" name the same route. Setting a path again replaces its answer.
    /// </summary>
    public void Set(string path, int status, byte[] body, bool cutOff = false) => _routes["/" + path.TrimStart('/')] = (status, body, cutOff);

    public void Clear(string path)
    {
        _routes.TryRemove("/" + path.TrimStart('/'), out _);
        _slow.TryRemove("/" + path.TrimStart('/'), out _);
    }

    /// <summary>
    /// Sends the body one byte per <paramref name="interval"/>, declaring <paramref name="declared"/>
    /// bytes (the body's length when null, none when -1: a chunked reply).
    /// </summary>
    public void Drip(string path, byte[] body, TimeSpan interval, long? declared = null) => _slow["/" + path.TrimStart('/')] = (body, interval, false, declared);

    /// <summary>Sends the first byte of the body, then nothing until the server stops.</summary>
    public void Stall(string path, byte[] body) => _slow["/" + path.TrimStart('/')] = (body, TimeSpan.Zero, true, null);

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        Requests.Enqueue(path);
        HttpListenerResponse response = context.Response;
        try
        {
            if (_slow.TryGetValue(path, out var slow))
            {
                response.StatusCode = 200;
                if (slow.Declared == -1)
                    response.SendChunked = true;
                else
                    response.ContentLength64 = slow.Declared ?? slow.Body.Length;
                for (int i = 0; i < slow.Body.Length; i++)
                {
                    await response.OutputStream.WriteAsync(slow.Body.AsMemory(i, 1), _stop.Token);
                    await response.OutputStream.FlushAsync(_stop.Token);
                    await Task.Delay(slow.Hang ? Timeout.InfiniteTimeSpan : slow.Interval, _stop.Token);
                }
                response.Close();
                return;
            }
            (int status, byte[] body, bool cutOff) = Route(path);
            response.StatusCode = status;
            response.ContentLength64 = body.Length;
            if (cutOff)
            {
                await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await response.OutputStream.FlushAsync();
                response.Abort();
                return;
            }
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception)
        {
            response.Abort();
        }
    }

    private (int, byte[], bool) Route(string path)
    {
        if (_routes.TryGetValue(path, out var route))
            return route;
        // Folder and file are read anew for each request, so a rebuild or a switch to another
        // folder takes effect with the next one.
        if (Folder is not null)
        {
            string relative = Uri.UnescapeDataString(path.TrimStart('/'));
            string file = Path.GetFullPath(Path.Combine(Folder, relative));
            if (file.StartsWith(Path.GetFullPath(Folder), StringComparison.Ordinal) && File.Exists(file))
                return (200, File.ReadAllBytes(file), false);
        }
        return (404, "not found"u8.ToArray(), false);
    }

    public void Dispose()
    {
        // Cancelled before the close, so that the accept loop sees the token set when its wait is
        // broken off.
        _stop.Cancel();
        _listener.Close();
    }
}
