/*
 * Drives a ThreadManager's background queue from a headless player and checks what comes back.
 * Queue hands the worker a keyed item with a callback. The worker's messages reach the Listener
 * view on the thread that reports them, while the callbacks fill _callbacks only during a player
 * step. Downloads come from HalfwayServer, which pauses after half the body so that a test can
 * move the virtual clock in between. The constructor takes the first step, so the worker is
 * already running when a test queues its items.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane;
using Corvane.Tests.Support;
using Velko;

namespace Corvane.Tests.Framework;

public sealed class ThreadManagerTests : IDisposable
{
    /// <summary>
    /// Caps the waits on the worker and the socket, so a message that never comes fails an
    /// assertion instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan IoBound = TimeSpan.FromSeconds(10);

    private readonly Player _player = Player.CreateHeadless();
    private readonly ThreadManager _worker;
    private readonly Listener _view = new();
    private readonly List<string> _callbacks = new();
    private readonly LogCapture _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-thread-").FullName;

    /// <summary>Hears the worker's facade messages on the reporting thread.</summary>
    private sealed class Listener : IView
    {
        public readonly ConcurrentQueue<string> Seen = new();
        /// <summary>
        /// Gets one permit per UpdateDownload message, after the message is in Seen, so a test that
        /// obtains a permit will find the message there.
        /// </summary>
        public readonly SemaphoreSlim Downloads = new(0);

        public void OnMessage(IMessage message)
        {
            Seen.Enqueue($"{message.Name}:{message.Body}");
            if (message.Name == NotiConst.UPDATE_DOWNLOAD)
                Downloads.Release();
        }
    }

    public ThreadManagerTests()
    {
        // Runs before the component is made and the view registered, so both start from fresh
        // process-wide state.
        ProcessState.Reset();
        _worker = new GameObject("GameManager").AddComponent<ThreadManager>();
        Controller.Instance.RegisterViewCommand(_view, [NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD]);
        _player.Step(0.1); // Start: the worker thread begins
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
        ProcessState.Reset();
        // The directory goes last, after the player that owns the worker component is disposed,
        // because downloads write into it.
        Directory.Delete(_dir, true);
    }

    private void Queue(string key, params object[] args)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(args);
        // Uses the same "name:value" form as Listener.OnMessage, so the two records can be
        // compared directly.
        _worker.AddEvent(ev, d => _callbacks.Add($"{d.evName}:{d.evParam}"));
    }

    [Fact]
    public void A_download_reports_its_speed_then_its_file_and_callbacks_arrive_on_the_main_thread_in_order()
    {
        using var server = new HalfwayServer(2048);
        // Nothing here creates the "sub" folder, so the test also requires the download to make
        // it.
        string target = Path.Combine(_dir, "sub", "file.bin");
        Queue(NotiConst.UPDATE_DOWNLOAD, server.Url, target);

        Assert.True(server.FirstHalfSent.Wait(IoBound));
        _player.VirtualClock!.Advance(2.0); // two seconds pass on the clock the worker's stopwatch reads
        server.SendRest.Release();
        Assert.True(_view.Downloads.Wait(IoBound));

        string[] seen = _view.Seen.ToArray();
        // 2048 bytes are 2 kb, and over 2 virtual seconds that gives 1.00 kb/s. Indexing from the
        // end leaves room for earlier progress messages.
        Assert.Equal($"UpdateProgress:1.00 kb/s", seen[^2]);
        Assert.Equal($"UpdateDownload:{target}", seen[^1]);
        Assert.Equal(2048, new FileInfo(target).Length);

        Assert.Empty(_callbacks); // script callbacks wait for the main thread
        _player.Step(0.1);
        Assert.Equal(seen, _callbacks);
    }

    [Fact]
    public void An_empty_file_of_known_size_completes()
    {
        using var server = new HalfwayServer(0);
        // Released in advance, because this test has nothing to do between the halves. Both halves
        // are zero bytes long here.
        server.SendRest.Release();
        string target = Path.Combine(_dir, "empty.bin");
        Queue(NotiConst.UPDATE_DOWNLOAD, server.Url, target);

        Assert.True(_view.Downloads.Wait(IoBound));

        Assert.Equal($"UpdateDownload:{target}", _view.Seen.ToArray()[^1]);
        Assert.Equal(0, new FileInfo(target).Length);
    }

    [Fact]
    public void A_broken_item_is_reported_by_name_and_the_worker_goes_on()
    {
        // A null event is refused in the calling thread and never becomes a work item.
        Assert.Throws<ArgumentNullException>(() => _worker.AddEvent(null!, null));
        Queue(NotiConst.UPDATE_DOWNLOAD, "not a url", Path.Combine(_dir, "x"));
        Queue("SomethingElse");
        // Queued last on purpose: its message shows that the worker has got past the bad address
        // and the unknown key, neither of which sends a message to the view.
        Queue(NotiConst.UPDATE_EXTRACT, "a", "b");

        Assert.True(_view.Downloads.Wait(IoBound)); // the extraction item reports an empty download
        Assert.Equal(["UpdateDownload:"], _view.Seen.ToArray());
        string[] warnings = _log.Of(LogType.Warning).ToArray();
        Assert.Contains(warnings, w => w.StartsWith("ThreadManager: work item UpdateDownload failed") && w.Contains("'not a url'"));
        Assert.Contains("Thread evParams: >>2", warnings);
    }

    /// <summary>Serves <c>size</c> bytes: the first half at once, the rest when told.</summary>
    private sealed class HalfwayServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which can be read back only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        public readonly ManualResetEventSlim FirstHalfSent = new();
        public readonly SemaphoreSlim SendRest = new(0);

        public HalfwayServer(int size)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/file.bin";
            // Serves a single connection and is not awaited; a test follows its progress through
            // FirstHalfSent and SendRest.
            _ = Task.Run(async () =>
            {
                using TcpClient client = await _listener.AcceptTcpClientAsync();
                NetworkStream s = client.GetStream();
                var reader = new StreamReader(s, Encoding.ASCII);
                // Reads the request up to the blank line that ends its headers; a closed
                // connection gives null and ends the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(head);
                await s.WriteAsync(new byte[size / 2]);
                await s.FlushAsync();
                FirstHalfSent.Set();
                // The result of the wait is ignored, so the rest goes out after ten seconds even
                // if nobody releases it.
                await SendRest.WaitAsync(IoBound);
                // Subtracting keeps the total right for odd sizes: 5 would be sent as 2 and then
                // 3.
                await s.WriteAsync(new byte[size - size / 2]);
                await s.FlushAsync();
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Stop();
    }
}
