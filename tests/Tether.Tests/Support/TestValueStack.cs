/*
 * Stands in for the Lua stack so that the codec can run without a Lua state. Values sit in a list
 * whose last item is the top, and positive indexes count from the bottom while negative ones count
 * from the top. Tests put input in through Push, which normalizes .NET values, and the codec works
 * through the interface methods, which add values already in stack form. The optional hooks let a
 * test replace a message table while it is encoded or decoded.
 */
using Tether.Pb;
namespace Tether.Tests.Support;

/// <summary>The codec's value stack over .NET objects, with Lua's index rules.</summary>
internal sealed class TestValueStack : IPbValueStack
{
    private readonly List<object?> _stack = [];

    public Func<PbMessageType, object, object>? DecodeHook { get; set; }

    public Func<PbMessageType, object, object>? EncodeHook { get; set; }

    public int Count => _stack.Count;

    public void Push(object? v) => _stack.Add(LTable.Norm(v));

    public object? Pop()
    {
        object? v = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        return v;
    }

    /// <summary>
    /// With three items, index 1 gives list position 0 and index -1 gives position 2. Index 0 gives
    /// -1, which the list rejects with an exception.
    /// </summary>
    private int Abs(int index) => index < 0 ? _stack.Count + index : index - 1;

    private object? At(int index) => _stack[Abs(index)];

    private LTable TableAt(int index) => At(index) as LTable ?? throw new InvalidOperationException($"no table at {index}");

    /// <summary>
    /// Only normalized values have a kind of their own; a raw int or .NET string would be reported
    /// as Other.
    /// </summary>
    private static PbValueKind KindOf(object? v) => v switch
    {
        null => PbValueKind.Nil,
        bool => PbValueKind.Boolean,
        double => PbValueKind.Number,
        LStr => PbValueKind.String,
        LTable => PbValueKind.Table,
        _ => PbValueKind.Other,
    };

    public void Reserve(int slots) { }

    public PbValueKind GetField(int table, PbName key)
    {
        object? v = TableAt(table)[key.Text];
        _stack.Add(v);
        return KindOf(v);
    }

    public PbValueKind GetIndex(int table, int index)
    {
        // The cast makes the key a double, the one numeric type KindOf reports as a number.
        object? v = TableAt(table)[(double)index];
        _stack.Add(v);
        return KindOf(v);
    }

    public int Length(int table) => TableAt(table).Length;

    /// <summary>
    /// Follows lua_next: it takes the key off the top and pushes the following key and its value,
    /// or pushes nothing and returns false at the end. For keys a and b, nil leads to a, a leads to
    /// b, and b ends the walk.
    /// </summary>
    public bool Next(int table)
    {
        LTable t = TableAt(table);
        object? key = Pop();
        var keys = t.Keys.ToList();
        int i = key == null ? 0 : keys.IndexOf(key) + 1;
        if (i >= keys.Count) return false;
        _stack.Add(keys[i]);
        _stack.Add(t[keys[i]]);
        return true;
    }

    public PbValueKind KindAt(int index) => KindOf(At(index));

    public bool ToBoolean(int index) => (bool)At(index)!;

    public double ToNumber(int index) => (double)At(index)!;

    public ReadOnlySpan<byte> ToBytes(int index) => ((LStr)At(index)!).Bytes;

    public void PushValue(int index) => _stack.Add(At(index));

    public void Pop(int count) => _stack.RemoveRange(_stack.Count - count, count);

    public void NewTable(int arrayHint, int fieldHint) => _stack.Add(new LTable());

    public void PushNil() => _stack.Add(null);

    public void PushBoolean(bool value) => _stack.Add(value);

    public void PushNumber(double value) => _stack.Add(value);

    public void PushBytes(ReadOnlySpan<byte> value) => _stack.Add(new LStr(value.ToArray()));

    public void PushName(PbName name) => _stack.Add(new LStr(name.Utf8));

    /// <summary>
    /// The table is looked up before the value is popped, because a negative index counts from the
    /// top with the value still there. SetIndex and SetTable keep the same order.
    /// </summary>
    public void SetField(int table, PbName key)
    {
        LTable t = TableAt(table);
        t[key.Text] = Pop();
    }

    public void SetIndex(int table, int index)
    {
        LTable t = TableAt(table);
        t[(double)index] = Pop();
    }

    public void SetTable(int table)
    {
        LTable t = TableAt(table);
        // The value lies above its key, so it comes off first.
        object? v = Pop();
        object? k = Pop();
        t[k!] = v;
    }

    public void RunDecodeHook(PbMessageType type)
    {
        // The result replaces the top item in place, so the stack height stays the same; without a
        // hook the item is left alone.
        if (DecodeHook != null) _stack[^1] = LTable.Norm(DecodeHook(type, _stack[^1]!));
    }

    public void RunEncodeHook(PbMessageType type)
    {
        if (EncodeHook != null) _stack[^1] = LTable.Norm(EncodeHook(type, _stack[^1]!));
    }

    public void SetDefaultsMetatable(PbMessageType type) => TableAt(-1).Metatable = new LTable { ["__type"] = type.FullName };
}
