using System.Collections.Concurrent;

namespace Corvane;

/// <summary>
/// The transport's event queue: one producer (the receive thread), one consumer (the main thread).
/// Bounded by queued bytes: when the main thread stops taking events, the receive thread waits
/// instead of reading on, so TCP flow control slows the server and memory stays bounded.
/// </summary>
internal sealed class TransportEventQueue
{
    // 64 MiB: four thousand full frames, far beyond what a frame's worth of pumping leaves behind.
    internal const long DefaultMaxQueuedBytes = 64L * 1024 * 1024;

    // Counted per event so that a flood of empty frames is bounded too.
    private const int EventOverhead = 64;

    private readonly ConcurrentQueue<TransportEvent> _queue = new();
    private readonly object _gate = new();
    private readonly long _maxQueuedBytes;
    private long _queuedBytes;
    private int _count;
    private int _waiting;
    private volatile bool _released;

    public TransportEventQueue(long maxQueuedBytes = DefaultMaxQueuedBytes) => _maxQueuedBytes = maxQueuedBytes;

    public int Count => Volatile.Read(ref _count);

    /// <summary>Appends an event, waiting while the queue is over its bound (unless released).</summary>
    public void Enqueue(TransportEvent e)
    {
        if (!_released && Volatile.Read(ref _queuedBytes) > _maxQueuedBytes)
        {
            lock (_gate)
            {
                Interlocked.Increment(ref _waiting);
                try
                {
                    while (!_released && Interlocked.Read(ref _queuedBytes) > _maxQueuedBytes)
                        Monitor.Wait(_gate);
                }
                finally
                {
                    Interlocked.Decrement(ref _waiting);
                }
            }
        }
        Interlocked.Add(ref _queuedBytes, Cost(e));
        Interlocked.Increment(ref _count);
        _queue.Enqueue(e);
    }

    public bool TryDequeue(out TransportEvent e)
    {
        if (!_queue.TryDequeue(out e))
            return false;
        Interlocked.Decrement(ref _count);
        Interlocked.Add(ref _queuedBytes, -Cost(e));
        if (Volatile.Read(ref _waiting) > 0)
        {
            lock (_gate)
                Monitor.PulseAll(_gate);
        }
        return true;
    }

    /// <summary>Lifts the bound for good: the connection is ending and its last events must get through.</summary>
    public void Release()
    {
        _released = true;
        lock (_gate)
            Monitor.PulseAll(_gate);
    }

    private static long Cost(in TransportEvent e) => EventOverhead + (e.Data?.Length ?? 0);
}
