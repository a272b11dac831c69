using System.Collections.Concurrent;

namespace Velko;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame, in order.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Thread-safe.</summary>
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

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
