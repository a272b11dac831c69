namespace Velko.UI;

/// <summary>A list of listeners called in the order they were added. A failing listener is logged and the rest still run.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the last added copy of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners present when the call begins.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0)
            return;
        foreach (Action a in _listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
