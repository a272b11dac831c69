namespace Tether.Pb;

/// <summary>
/// Managed objects owned by Lua userdata: the userdata holds the slot number, its <c>__gc</c>
/// frees the slot. Main-thread only, like the VMs.
/// </summary>
internal static class PbLuaHandles
{
    private static readonly List<object?> Slots = [null];
    private static readonly Stack<int> Free = new();

    public static int Add(object value)
    {
        if (Free.TryPop(out int id)) { Slots[id] = value; return id; }
        Slots.Add(value);
        return Slots.Count - 1;
    }

    public static object? Get(int id) => (uint)id < (uint)Slots.Count ? Slots[id] : null;

    public static void Remove(int id)
    {
        if (id <= 0 || id >= Slots.Count || Slots[id] == null) return;
        Slots[id] = null;
        Free.Push(id);
    }
}
