/*
 * Hosts a small Kestrel server on a loopback port for tests of HTTP clients. Each request is read
 * in full, recorded, and then answered from the Status, Location and Body properties as they stand
 * at that moment, so a test can change the answer between requests. Handlers run on pool threads,
 * so the list of requests is locked for writing and copied for reading.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Corvane.Tests.Support;

/// <summary>A loopback HTTP service answering every request with a set status and body, and recording what it got.</summary>
public sealed class FakeHttpService : IDisposable
{
    private readonly WebApplication _app;
    private readonly List<Received> _received = new();

    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body, string? Form);

    public FakeHttpService()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(async context =>
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer);
            byte[] body = buffer.ToArray();
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // Matching the start of the content type lets a charset suffix through. The form text
            // is kept as sent, with its percent escapes; for other types it is null.
            string? form = context.Request.ContentType?.StartsWith("application/x-www-form-urlencoded") == true
                ? System.Text.Encoding.UTF8.GetString(body) : null;
            // Recorded before the answer goes out, so a client that holds its answer can already
            // find its request here.
            lock (_received) _received.Add(new(context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body, form));
            context.Response.StatusCode = Status;
            if (Location is not null)
                context.Response.Headers.Location = Location;
            // An empty body leaves out the content type as well, so the answer is only a status
            // and headers.
            if (Body.Length > 0)
            {
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(Body);
            }
        });
        // Starting on a pool thread keeps the continuations off the caller's synchronization
        // context, which this blocking wait could otherwise deadlock.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        // Port 0 was asked for, so the real port is known only after the start.
        Url = _app.Urls.First().TrimEnd('/');
    }

    public string Url { get; }

    public int Status { get; set; } = 200;

    public string Body { get; set; } = "";

    /// <summary>A "Location" header sent with every answer (for redirects), or null.</summary>
    public string? Location { get; set; }

    public IReadOnlyList<Received> Requests
    {
        get { lock (_received) return _received.ToList(); }
    }

    public void Dispose() => Task.Run(() => _app.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
