using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The local stand-ins for the outside services in one process: version service, update (bundle)
/// server, report service and the game server. Binds to 127.0.0.1 only. Tests start it on port 0
/// and take the bound address from <see cref="Start"/>.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    // Far above what the hall and its tests open; a flood stops here, not at the process's file limit.
    private const int MaxHttpConnections = 1024;

    private readonly DevServerOptions _options;
    private readonly TextWriter _log;
    private readonly ConnectionGate _connections = new(MaxHttpConnections / 2);
    private WebApplication? _app;
    private GameServer? _gameServer;
    private int? _gamePort;
    private long _bundleBytesServed;

    /// <summary>Creates a server; nothing listens until <see cref="Start"/>.</summary>
    public DevServerHost(DevServerOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>The bound base URL, like "http://127.0.0.1:8193"; null before start.</summary>
    public string? Url { get; private set; }

    /// <summary>Bytes of report bodies being received, against their budget; null before start.</summary>
    internal BodyBudget? ReportBudget { get; private set; }

    /// <summary>The file accepted reports go to; null before start.</summary>
    public string? ReportsFile { get; private set; }

    /// <summary>The folder served at "/bundles/"; null before start.</summary>
    public string? BundlesDir { get; private set; }

    /// <summary>
    /// Body bytes of the "/bundles/" answers sent so far (a file or its range; none for "not
    /// modified"): what an update cost, for the benchmarks that measure it.
    /// </summary>
    public long BundleBytesServed => Interlocked.Read(ref _bundleBytesServed);

    /// <summary>The game server, or null when it is not running.</summary>
    public GameServer? Game => _gameServer;

    /// <summary>The game server's port, or null when it is not running.</summary>
    public int? GamePort => _gamePort;

    /// <summary>Starts every service and returns the bound base URL (no trailing slash).</summary>
    public string Start()
    {
        if (_app is not null)
            throw new InvalidOperationException("the dev server is already started; create another host for a second server");
        string root = DevServerOptions.RepoRoot();
        var config = DevServerConfig.Load(_options.ConfigPath ?? Path.Combine(AppContext.BaseDirectory, "devserver.json"));
        var bundles = new BundleService(_options.BundlesDir ?? Path.Combine(root, "out", "bundles"));
        string reports = _options.ReportsFile ?? Path.Combine(root, "out", "reports",
            "reports-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(reports))!);

        StartGameServer();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        // A failed start comes back from StartAsync as one exception; the host's own page of it is noise.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.WebHost.UseKestrel(k =>
        {
            // A flood of idle or slow connections: bounded in number, and gone in seconds.
            k.Limits.MaxConcurrentConnections = MaxHttpConnections;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            k.Listen(IPAddress.Loopback, _options.Port, listen => listen.Use(_connections.Admit));
        });
        var app = builder.Build();

        var version = new VersionService(config, _options, _log, () => Url!, () => _gamePort);
        ReportBudget = new BodyBudget(_options.ReportBudgetBytes, _options.ReportBudgetBytes / 2);
        var report = new ReportService(config.ReportToken, reports, _log, ReportBudget);
        app.MapPost("/api/Version/index", (Func<HttpContext, Task<IResult>>)version.HandleAsync);
        app.Use(async (context, next) =>
        {
            await next(context);
            // A file answer sets its length before its body goes out.
            if (context.Request.Path.StartsWithSegments("/bundles") && context.Response.StatusCode is 200 or 206 && context.Response.ContentLength is long sent)
                Interlocked.Add(ref _bundleBytesServed, sent);
        });
        app.MapGet("/bundles/{**path}", (string? path) => bundles.Handle(path));
        app.MapPost("/api/member/gather/report", (Func<HttpContext, Task<IResult>>)report.HandleAsync);
        // The players' head images, fetched by the hall as remote images.
        string heads = Path.Combine(AppContext.BaseDirectory, "Heads");
        app.MapGet("/heads/{n:int}.png", (int n) =>
        {
            string file = Path.Combine(heads, $"{n}.png");
            return n >= 0 && n < HallCatalogue.HeadCount && File.Exists(file) ? Results.File(file, "image/png") : Results.NotFound();
        });

        // Off the caller's synchronisation context: a blocking start must not capture it.
        try
        {
            Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            throw new IOException($"the HTTP port 127.0.0.1:{_options.Port} is already in use; choose another with --port N (0 picks a free one)", e);
        }
        _app = app;
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        ReportsFile = reports;
        BundlesDir = bundles.Root;
        if (_gameServer is not null)
            _gameServer.HeadBaseUrl = Url;
        Log($"dev server on {Url}: version {Url}/api/Version/index, bundles {Url}/bundles/ from {bundles.Root}, " +
            $"reports {Url}/api/member/gather/report into {reports}" +
            (_gamePort is int p ? $", game server on 127.0.0.1:{p}" : ", no game server"));
        return Url;
    }

    /// <summary>Blocks until the process is asked to stop (Ctrl+C or SIGTERM).</summary>
    public void WaitForShutdown() => _app?.WaitForShutdownAsync().GetAwaiter().GetResult();

    private void StartGameServer()
    {
        if (!_options.StartGameServer)
            return;
        var game = new GameServer(_options.GamePort, _log)
        {
            IdleTimeout = TimeSpan.FromSeconds(_options.GameIdleSeconds),
            MaxClients = _options.GameMaxClients,
        };
        game.Start();
        _gameServer = game;
        _gamePort = game.Port;
    }

    private void Log(string line)
    {
        lock (_log) _log.WriteLine(line);
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
            _app = null;
        }
        _gameServer?.Dispose();
        _gameServer = null;
    }

    /// <inheritdoc/>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
