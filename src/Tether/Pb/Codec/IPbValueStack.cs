namespace Tether.Pb;

/// <summary>
/// The values the codec reads when encoding and builds when decoding, seen as a Lua-like value
/// stack of tables. Indices follow the Lua C API: negative counts from the top (-1 is the top).
/// The Lua adapter implements it over the VM stack; tests implement it over .NET objects.
/// Every method may throw; the codec leaves the stack unbalanced when it does.
/// </summary>
public interface IPbValueStack
{
    /// <summary>Makes room for <paramref name="slots"/> more values, or throws.</summary>
    void Reserve(int slots);

    /// <summary>Pushes <c>t[key]</c> of the table at <paramref name="table"/>; returns its kind.</summary>
    PbValueKind GetField(int table, PbName key);

    /// <summary>Pushes <c>t[index]</c> of the table at <paramref name="table"/>; returns its kind.</summary>
    PbValueKind GetIndex(int table, int index);

    /// <summary>The array length (<c>#t</c>) of the table at <paramref name="table"/>.</summary>
    int Length(int table);

    /// <summary>
    /// Table traversal as <c>lua_next</c>: pops a key and pushes the next key and value of the table at
    /// <paramref name="table"/>; false (nothing pushed) at the end. Start with a nil key.
    /// </summary>
    bool Next(int table);

    /// <summary>The kind of the value at <paramref name="index"/>.</summary>
    PbValueKind KindAt(int index);

    /// <summary>The boolean at <paramref name="index"/>.</summary>
    bool ToBoolean(int index);

    /// <summary>The number at <paramref name="index"/>.</summary>
    double ToNumber(int index);

    /// <summary>The bytes of the string at <paramref name="index"/>, valid while it stays on the stack.</summary>
    ReadOnlySpan<byte> ToBytes(int index);

    /// <summary>Pushes a copy of the value at <paramref name="index"/>.</summary>
    void PushValue(int index);

    /// <summary>Pops <paramref name="count"/> values.</summary>
    void Pop(int count);

    /// <summary>Pushes a new table with room for the given numbers of array items and fields.</summary>
    void NewTable(int arrayHint, int fieldHint);

    /// <summary>Pushes nil.</summary>
    void PushNil();

    /// <summary>Pushes a boolean.</summary>
    void PushBoolean(bool value);

    /// <summary>Pushes a number.</summary>
    void PushNumber(double value);

    /// <summary>Pushes a byte string.</summary>
    void PushBytes(ReadOnlySpan<byte> value);

    /// <summary>Pushes a name (an enum value's or a field's) as a string.</summary>
    void PushName(PbName name);

    /// <summary>Pops a value and stores it as <c>t[key]</c> of the table at <paramref name="table"/>.</summary>
    void SetField(int table, PbName key);

    /// <summary>Pops a value and stores it as <c>t[index]</c> of the table at <paramref name="table"/>.</summary>
    void SetIndex(int table, int index);

    /// <summary>Pops a value and a key (pushed in that order: key first) and stores <c>t[key] = value</c>.</summary>
    void SetTable(int table);

    /// <summary>Replaces the decoded table on top by what the decode hook of <paramref name="type"/> makes of it (if one is set).</summary>
    void RunDecodeHook(PbMessageType type);

    /// <summary>Replaces the value on top by what the encode hook of <paramref name="type"/> makes of it (if one is set).</summary>
    void RunEncodeHook(PbMessageType type);

    /// <summary>Gives the table on top the metatable whose <c>__index</c> is the defaults table of <paramref name="type"/>.</summary>
    void SetDefaultsMetatable(PbMessageType type);
}
