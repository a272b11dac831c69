namespace Velko;

/// <summary>
/// The behaviours that receive one frame hook. Removal during iteration leaves a hole that is
/// compacted afterwards, so a hook may enable, disable or destroy anything without breaking the walk.
/// </summary>
internal sealed class BehaviourList
{
    private readonly BehaviourHooks _hook;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private bool _holes;

    public BehaviourList(BehaviourHooks hook)
    {
        _hook = hook;
    }

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (b.SlotOf(_hook) >= 0)
            return;
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        b.SetSlot(_hook, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.SlotOf(_hook);
        if (slot < 0)
            return;
        _items[slot] = null;
        b.SetSlot(_hook, -1);
        _holes = true;
    }

    /// <summary>Calls the hook on every member present when the walk starts; an exception is logged and the walk goes on.</summary>
    public void Run()
    {
        int end = _count; // members added during the walk start next frame
        int i = 0;
        while (i < end)
        {
            try
            {
                // One loop per hook, so the walk is a plain virtual call per member; the array is
                // read again after every call because a hook may add members and grow it.
                switch (_hook)
                {
                    case BehaviourHooks.Update:
                        for (; i < end; i++)
                            _items[i]?.RunUpdate();
                        break;
                    case BehaviourHooks.LateUpdate:
                        for (; i < end; i++)
                            _items[i]?.RunLateUpdate();
                        break;
                    default:
                        for (; i < end; i++)
                            _items[i]?.RunHook(_hook);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                i++;
            }
        }
        if (_holes)
            Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Behaviour? b = _items[r];
            if (b is null)
                continue;
            b.SetSlot(_hook, w);
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
