using System.Globalization;
using Velko;

namespace Corvane;

/// <summary>
/// The framework's background worker: one thread that takes queued work items (extraction, download)
/// and reports their progress as facade messages. Scripts queue work with <see cref="AddEvent"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: OnDestroy disposes the stop source when the engine destroys it.")]
public class ThreadManager : Manager
{
    // Bounds a download's read buffer; the file itself may be any size.
    private const int DownloadChunkBytes = 16 * 1024;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromMinutes(10) };
    private static readonly object m_lockObject = new();
    private static readonly Queue<ThreadEvent> events = new();

    private Thread? thread;
    // One callback for the whole queue, not one per item: a newer AddEvent redirects the reports of
    // items queued before it. Read and written under m_lockObject.
    private Action<NotiData>? func;
    // The stopwatch and the current file are shared by every download: they describe the download
    // started last. The worker sets them (under m_lockObject); the download tasks read them from the
    // thread pool without the lock, so with two downloads in flight the speed and the finished file
    // name of a report may be the later one's. Scripts start one download at a time.
    private ClockStopwatch sw = null!;
    private string currDownFile = string.Empty;
    private Action<NotiData>? m_SyncEvent;
    private MainThreadDispatcher _mainThread = null!;
    private readonly CancellationTokenSource _stop = new();
    private CancellationToken _stopToken;

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        _stopToken = _stop.Token;
        sw = new ClockStopwatch(Player.Current.Clock);
        _mainThread = Player.Current.Dispatcher;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start() => thread?.Start();

    /// <summary>Queues a work item; <paramref name="ev"/>'s callback replaces the one of any pending item.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        // Refused here: on the worker an absent item would end the thread, and with it the process.
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue(ev);
        }
    }

    /// <summary>
    /// Every report of the worker goes through here, on the reporting thread. The stored callback is
    /// handed to the main thread (it is a script function, and the VM is main-thread only); the facade
    /// message goes out on this thread.
    /// </summary>
    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? callback;
        lock (m_lockObject)
            callback = func;
        if (callback is not null)
            _mainThread.Post(() => callback(data));
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    private void OnUpdate()
    {
        CancellationToken stop = _stopToken;
        while (!stop.IsCancellationRequested)
        {
            // The item runs with the lock held, so AddEvent waits for it. That is short: extraction
            // only reports, and a download only checks its arguments and starts its task. Reports
            // made here go through OnSyncEvent, which takes the same lock again (re-entrant on this
            // thread) and hands the script callback to the main thread, so no script runs under it.
            lock (m_lockObject)
            {
                if (events.Count > 0)
                {
                    ThreadEvent e = events.Dequeue();
                    try
                    {
                        switch (e.Key)
                        {
                            case NotiConst.UPDATE_EXTRACT:
                                OnExtractFile(e.evParams);
                                break;
                            case NotiConst.UPDATE_DOWNLOAD:
                                OnDownloadFile(e.evParams);
                                break;
                        }
                    }
                    catch (Exception ex)
                    {
                        // A broken item must not end the worker: say which one failed and go on.
                        EngineLog.Warning($"ThreadManager: work item {e.Key} failed: {ex.Message}");
                    }
                }
            }
            // The worker's idle wait between polls of its queue; it never runs on the main thread.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    private void OnExtractFile(List<object> evParams)
    {
        EngineLog.Warning("Thread evParams: >>" + evParams.Count);
        m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void OnDownloadFile(List<object> evParams)
    {
        if (evParams.Count < 2)
            throw new ArgumentException($"a download needs a URL and a target file, got {evParams.Count} parameter(s)");
        string url = evParams[0]?.ToString() ?? "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an http or https URL");
        currDownFile = evParams[1]?.ToString() ?? "";
        if (currDownFile.Length == 0)
            throw new ArgumentException("the target file is empty");
        sw.Start();
        string target = currDownFile;
        // The download goes on in the background; the worker takes the next item meanwhile.
        _ = DownloadAsync(uri, target, _stopToken);
    }

    private async Task DownloadAsync(Uri uri, string target, CancellationToken stop)
    {
        try
        {
            using HttpResponseMessage response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stop);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            string? dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (dir is not null)
                Directory.CreateDirectory(dir);
            await using Stream body = await response.Content.ReadAsStreamAsync(stop);
            await using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            byte[] buffer = new byte[DownloadChunkBytes];
            long received = 0;
            int n;
            while ((n = await body.ReadAsync(buffer, stop)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, n), stop);
                received += n;
                if (received != total)
                    ProgressChanged(received, total);
            }
            await file.FlushAsync(stop);
            file.Close();
            // The last report comes once the file is complete on disk, so a listener can open it.
            if (received == total)
                ProgressChanged(received, total);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"ThreadManager: work item {NotiConst.UPDATE_DOWNLOAD} failed for {uri}: {ex.Message}");
        }
    }

    private void ProgressChanged(long bytesReceived, long totalBytesToReceive)
    {
        // An empty file of known size is complete, or the update road would wait for it forever.
        int percentage = totalBytesToReceive > 0 ? (int)(bytesReceived * 100 / totalBytesToReceive)
            : totalBytesToReceive == 0 ? 100 : 0;
        double seconds = sw.ElapsedSeconds;
        double speed = seconds > 0 ? bytesReceived / 1024d / seconds : 0d;
        string value = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
        m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_PROGRESS, value));
        if (percentage == 100 && bytesReceived == totalBytesToReceive)
        {
            sw.Reset();
            m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, currDownFile));
        }
    }

    /// <summary>Stops the worker at once; a download in flight is abandoned.</summary>
    protected override void OnDestroy()
    {
        _stop.Cancel();
        // The worker and the downloads hold the token taken in Awake: it still reads as cancelled.
        _stop.Dispose();
    }
}
