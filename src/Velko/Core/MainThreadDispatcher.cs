using System.Collections.Concurrent;

namespace Velko;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame, in order.</summary>
public sealed class MainThreadDispatcher
{
    /// <summary>
    /// Posts that may wait at once. Every frame drains the whole queue, and the busiest posters (a
    /// burst of finished downloads, socket events) queue tens a frame; this many means the main thread
    /// has stopped draining, and the poster hears it instead of the queue growing without end.
    /// </summary>
    public const int Capacity = 65_536;

    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Thread-safe.</summary>
    /// <exception cref="InvalidOperationException">Already <see cref="Capacity"/> posts wait: the main thread is not draining.</exception>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_queue.Count >= Capacity)
        {
            const string Stuck = "the main thread dispatcher holds 65536 posts: the main thread has stopped running frames";
            EngineLog.Error(Stuck);
            throw new InvalidOperationException(Stuck);
        }
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued when the drain began; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
