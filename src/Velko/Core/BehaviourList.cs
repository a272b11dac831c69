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
    private int _walks; // walks running: a hook may run a frame of its own
    private List<Behaviour?[]>? _replaced; // arrays that running walks read and growth has replaced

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
        {
            if (_walks > 0)
                (_replaced ??= []).Add(_items);
            Array.Resize(ref _items, _items.Length * 2);
        }
        b.SetSlot(_hook, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.SlotOf(_hook);
        if (slot < 0)
            return;
        _items[slot] = null;
        // A walk goes on over the array it started with; if a hook grew the list since, that array
        // must lose the member too.
        if (_replaced is { } replaced)
        {
            foreach (Behaviour?[] old in replaced)
            {
                if (slot < old.Length)
                    old[slot] = null;
            }
        }
        b.SetSlot(_hook, -1);
        _holes = true;
    }

    /// <summary>Calls the hook on every member present when the walk starts; an exception is logged and the walk goes on.</summary>
    public void Run()
    {
        // The walk reads the array it starts with, as a span, so the loop has no bounds checks and no
        // reload of the field per member (Add during the walk may replace the field; Remove keeps both
        // in step). Members added during the walk start next frame.
        Behaviour?[] items = _items;
        _walks++;
        int end = _count;
        int i = 0;
        while (i < end)
        {
            try
            {
                // One loop per hook, so the walk is a plain virtual call per member.
                ReadOnlySpan<Behaviour?> span = new(items, 0, end);
                switch (_hook)
                {
                    case BehaviourHooks.Update:
                        for (; i < span.Length; i++)
                            span[i]?.RunUpdate();
                        break;
                    case BehaviourHooks.LateUpdate:
                        for (; i < span.Length; i++)
                            span[i]?.RunLateUpdate();
                        break;
                    default:
                        for (; i < span.Length; i++)
                            span[i]?.RunHook(_hook);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                i++;
            }
        }
        // Compacting moves members, so it waits for the outermost walk.
        if (--_walks > 0)
            return;
        _replaced = null;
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
