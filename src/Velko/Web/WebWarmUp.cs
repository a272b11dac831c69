namespace Velko;

/// <summary>
/// Compiles the HTTP client's request path before the first real request needs it. The framework
/// ships that path precompiled only in part: its async machinery is compiled on first use, which
/// made the launch's first request (the version check) take some 35 ms on a local service. One
/// made-up exchange runs on a pool thread over an in-memory connection: nothing reaches the
/// network, nothing is logged, and the shared client and its connections are not touched.
/// </summary>
public static class WebWarmUp
{
    private static int _started;

    /// <summary>Starts the warm-up once per process and returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            _ = Task.Run(RunAsync);
    }

    private static async Task RunAsync()
    {
        try
        {
            SocketsHttpHandler handler = WebRequest.CreateHandler();
            handler.UseProxy = false;
            handler.ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new CannedReply());
            using var client = new HttpClient(handler);
            using var request = new HttpRequestMessage(HttpMethod.Post, "http://warm-up.invalid/")
            {
                Content = new FormUrlEncodedContent([new("a", "1")]),
            };
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            await using Stream body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            byte[] buffer = new byte[64];
            while (await body.ReadAsync(buffer).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception)
        {
            // Only a warm-up: the real request compiles what this one did not.
        }
    }

    /// <summary>A connection that swallows the request and answers one small reply.</summary>
    private sealed class CannedReply : Stream
    {
        private readonly MemoryStream _reply = new("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: application/json\r\n\r\n{}"u8.ToArray());

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _reply.Read(buffer, offset, count);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(_reply.Read(buffer.Span));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { }
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
    }
}
