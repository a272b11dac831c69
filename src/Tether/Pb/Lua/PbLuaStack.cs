using System.Runtime.CompilerServices;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// The codec's value stack over a Lua VM stack. Tables are read and written raw, so no
/// metamethod (and no Lua error) can run while managed frames are on the C stack; hooks run
/// through lua_pcall and come back as exceptions.
/// </summary>
internal sealed unsafe class PbLuaStack : IPbValueStack
{
    private readonly PbLuaState _state;

    public PbLuaStack(PbLuaState state) => _state = state;

    /// <summary>The thread the current call runs on; set at the start of each call.</summary>
    public IntPtr L;

    /// <summary>
    /// Absolute stack index of the VM's name cache (a table: name id → string) during an encode or
    /// decode, 0 outside one. Fetching a cached key is one cheap call; pushing it anew hashes it.
    /// </summary>
    public int NamesIndex;

    // One bit per name id already in the cache table, so a cached key is fetched without a type check.
    private ulong[] _cached = [];

    /// <summary>Forgets which names the cache holds (the cache table was replaced).</summary>
    public void ForgetNames() => Array.Clear(_cached);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushKey(PbName key)
    {
        if (NamesIndex == 0)
        {
            lua_pushstring(L, key.Utf8);
            return;
        }
        int id = key.Id;
        ulong[] cached = _cached;
        if ((uint)(id >> 6) < (uint)cached.Length && (cached[id >> 6] & 1UL << id) != 0)
        {
            lua_rawgeti(L, NamesIndex, id);
            return;
        }
        CacheKey(key);
    }

    private void CacheKey(PbName key)
    {
        lua_pushstring(L, key.Utf8);
        lua_pushvalue(L, -1);
        lua_rawseti(L, NamesIndex, key.Id);
        int word = key.Id >> 6;
        if (word >= _cached.Length) Array.Resize(ref _cached, Math.Max(word + 1, _cached.Length * 2));
        _cached[word] |= 1UL << key.Id;
    }

    // Pushing a key shifts relative indices by one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Below(int index) => index < 0 && index > LUA_REGISTRYINDEX ? index - 1 : index;

    // Lua type (LUA_TNONE .. LUA_TTHREAD) + 1 -> kind; a lookup, not a branch chain, on every value read.
    private static ReadOnlySpan<byte> Kinds =>
    [
        (byte)PbValueKind.Nil, (byte)PbValueKind.Nil, (byte)PbValueKind.Boolean, (byte)PbValueKind.Other,
        (byte)PbValueKind.Number, (byte)PbValueKind.String, (byte)PbValueKind.Table, (byte)PbValueKind.Other,
        (byte)PbValueKind.Other, (byte)PbValueKind.Other,
    ];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static PbValueKind Kind(int t) => (uint)(t + 1) < (uint)Kinds.Length ? (PbValueKind)Kinds[t + 1] : PbValueKind.Other;

    public void Reserve(int slots)
    {
        if (lua_checkstack(L, slots) == 0) throw new PbException("Lua stack overflow");
    }

    public PbValueKind GetField(int table, PbName key)
    {
        PushKey(key);
        lua_rawget(L, Below(table));
        return Kind(lua_type(L, -1));
    }

    public PbValueKind GetIndex(int table, int index)
    {
        lua_rawgeti(L, table, index);
        return Kind(lua_type(L, -1));
    }

    public int Length(int table) => (int)Math.Min((ulong)lua_objlen(L, table), int.MaxValue);

    public bool Next(int table) => lua_next(L, table) != 0;

    public PbValueKind KindAt(int index) => Kind(lua_type(L, index));

    public bool ToBoolean(int index) => lua_toboolean(L, index) != 0;

    public double ToNumber(int index) => lua_tonumber(L, index);

    public ReadOnlySpan<byte> ToBytes(int index)
    {
        nuint len;
        byte* p = lua_type(L, index) == LUA_TSTRING ? lua_tolstring_string(L, index, &len) : lua_tolstring(L, index, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public void PushValue(int index) => lua_pushvalue(L, index);

    public void Pop(int count) => lua_settop(L, -count - 1);

    public void NewTable(int arrayHint, int fieldHint) => lua_createtable(L, arrayHint, fieldHint);

    public void PushNil() => lua_pushnil(L);

    public void PushBoolean(bool value) => lua_pushboolean(L, value ? 1 : 0);

    public void PushNumber(double value) => lua_pushnumber(L, value);

    public void PushBytes(ReadOnlySpan<byte> value) => lua_pushstring(L, value);

    public void PushName(PbName name) => PushKey(name);

    public void SetField(int table, PbName key)
    {
        PushKey(key);
        lua_insert(L, -2);
        lua_rawset(L, Below(table));
    }

    public void SetIndex(int table, int index) => lua_rawseti(L, table, index);

    public void SetTable(int table) => lua_rawset(L, table);

    public void RunDecodeHook(PbMessageType type) => _state.RunHook(L, _state.DecodeHooksRef, type);

    public void RunEncodeHook(PbMessageType type) => _state.RunHook(L, _state.EncodeHooksRef, type);

    public void SetDefaultsMetatable(PbMessageType type) => _state.SetDefaultsMetatable(L, type);
}
