using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// What the "pb" modules keep per VM: the schema, the options, the hook and defaults tables.
/// One per VM, found through a registry entry; every module function carries it as upvalue 1.
/// </summary>
internal sealed unsafe class PbLuaState
{
    internal static ReadOnlySpan<byte> RegistryKey => "corvane.pb.state\0"u8;

    private readonly (byte[] Name, PbMessageType Type)?[] _typeCache = new (byte[], PbMessageType)?[4];
    private int _typeCacheVersion = -1;
    private int _typeCacheNext;
    private int _defaultsVersion = -1;

    public PbSchema Schema { get; } = new();

    public PbOptions Options { get; } = new();

    public PbLuaStack Stack { get; }

    private PbWriter Writer { get; } = new(1024);

    public int DecodeHooksRef { get; private set; } = LUA_NOREF;

    public int EncodeHooksRef { get; private set; } = LUA_NOREF;

    // type name -> defaults table, and type name -> { __index = defaults } for use_default_metatable
    private int _defaultsRef = LUA_NOREF;
    private int _metatablesRef = LUA_NOREF;
    private int _namesRef = LUA_NOREF;
    // { [1] = decoders by type name, [2] = encoders, strict = bool } shared with the compiled codec's Lua
    private int _compiledRef = LUA_NOREF;

    /// <summary>Whether decode and encode go through the compiled codec (C#'s stays behind it).</summary>
    public PbCompiledMode CompiledMode { get; private set; } = PbCompiledMode.On;
    private int _namesVersion = -1;

    private PbLuaState() => Stack = new PbLuaStack(this);

    /// <summary>Pushes the VM's state userdata, creating the state on first use.</summary>
    public static void PushState(IntPtr L)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, RegistryKey);
        if (lua_type(L, -1) == LUA_TUSERDATA) return;
        lua_pop(L, 1);
        var state = new PbLuaState();
        int id = PbLuaHandles.Add(state);
        *(int*)lua_newuserdata(L, sizeof(int)) = id;
        lua_createtable(L, 0, 1);
        lua_pushcfunction(L, &PbLuaModules.CollectHandle);
        lua_setfield(L, -2, "__gc\0"u8);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, RegistryKey);
        state.DecodeHooksRef = NewRefTable(L);
        state.EncodeHooksRef = NewRefTable(L);
        state._defaultsRef = NewRefTable(L);
        state._metatablesRef = NewRefTable(L);
        state._namesRef = NewRefTable(L);
        state._compiledRef = NewRefTable(L);
        state.InvalidateCompiled(L);
    }

    /// <summary>The state of the VM of <paramref name="L"/>, or null before "pb" was opened there.</summary>
    public static PbLuaState? Of(IntPtr L)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, RegistryKey);
        int* id = lua_type(L, -1) == LUA_TUSERDATA ? (int*)lua_touserdata(L, -1) : null;
        lua_pop(L, 1);
        return id == null ? null : PbLuaHandles.Get(*id) as PbLuaState;
    }

    /// <summary>The state whose userdata is at <paramref name="index"/>.</summary>
    public static PbLuaState At(IntPtr L, int index)
    {
        int* id = (int*)lua_touserdata(L, index);
        return id != null && PbLuaHandles.Get(*id) is PbLuaState state ? state : throw new PbException("pb: module state is missing");
    }

    /// <summary>Pushes the compiled codec's cache table.</summary>
    public void PushCompiled(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _compiledRef);

    /// <summary>True when the compiled decoder (<paramref name="which"/> 1) or encoder (2) of the type named <paramref name="name"/> is in use.</summary>
    public bool HasCompiled(IntPtr L, int which, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _compiledRef);
        lua_rawgeti(L, -1, which);
        lua_pushstring(L, Encoding.UTF8.GetBytes(name));
        lua_rawget(L, -2);
        bool found = lua_type(L, -1) == LUA_TFUNCTION;
        lua_pop(L, 3);
        return found;
    }

    /// <summary>Switches the compiled codec; its cache starts afresh.</summary>
    public void SetCompiledMode(IntPtr L, PbCompiledMode mode)
    {
        CompiledMode = mode;
        InvalidateCompiled(L);
    }

    /// <summary>A load, clear or option change: every compiled function may be stale, so all go.</summary>
    public void InvalidateCompiled(IntPtr L)
    {
        if (lua_checkstack(L, 3) == 0) throw new PbException("Lua stack overflow");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _compiledRef);
        lua_newtable(L);
        lua_rawseti(L, -2, 1);
        lua_newtable(L);
        lua_rawseti(L, -2, 2);
        lua_pushboolean(L, CompiledMode == PbCompiledMode.Strict ? 1 : 0);
        lua_setfield(L, -2, "strict\0"u8);
        lua_pop(L, 1);
    }

    private static int NewRefTable(IntPtr L)
    {
        lua_newtable(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The state of the calling closure (upvalue 1), ready to use on thread <paramref name="L"/>.</summary>
    public static PbLuaState From(IntPtr L, out IntPtr previousThread)
    {
        int* id = (int*)lua_touserdata(L, lua_upvalueindex(1));
        if (id == null || PbLuaHandles.Get(*id) is not PbLuaState state)
            throw new PbException("pb: module state is missing");
        previousThread = state.Stack.L;
        state.Stack.L = L;
        return state;
    }

    /// <summary>
    /// The shared encode buffer, or a fresh one while it is in use: a hook that calls pb.encode
    /// from inside an encode must not reset the outer call's bytes.
    /// </summary>
    public PbWriter RentWriter()
    {
        if (_writerInUse) return new PbWriter();
        _writerInUse = true;
        Writer.Reset();
        return Writer;
    }

    public void ReturnWriter(PbWriter w)
    {
        if (w == Writer) _writerInUse = false;
    }

    private bool _writerInUse;

    /// <summary>Pushes the name cache and lets the value stack use it for the rest of this call.</summary>
    public void PushNames(IntPtr L)
    {
        // A reload makes new names; start the cache afresh so old ones do not pile up.
        if (_namesVersion != Schema.Version)
        {
            _namesVersion = Schema.Version;
            lua_newtable(L);
            lua_rawseti(L, LUA_REGISTRYINDEX, _namesRef);
            Stack.ForgetNames();
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
        Stack.NamesIndex = lua_gettop(L);
    }

    /// <summary>The message type named by the string <paramref name="name"/>; throws naming it when not loaded.</summary>
    public PbMessageType GetMessage(ReadOnlySpan<byte> name)
    {
        if (_typeCacheVersion != Schema.Version)
        {
            Array.Clear(_typeCache);
            _typeCacheVersion = Schema.Version;
        }
        foreach (var entry in _typeCache)
            if (entry is { } e && name.SequenceEqual(e.Name)) return e.Type;
        PbMessageType type = Schema.GetMessage(Encoding.UTF8.GetString(name));
        _typeCache[_typeCacheNext] = (name.ToArray(), type);
        _typeCacheNext = (_typeCacheNext + 1) % _typeCache.Length;
        return type;
    }

    /// <summary>Replaces the value on top by <c>hook(value)</c> when the hook table <paramref name="tableRef"/> has one for the type; a nil result keeps the value.</summary>
    public void RunHook(IntPtr L, int tableRef, PbMessageType type)
    {
        if (lua_checkstack(L, 4) == 0) throw new PbException("Lua stack overflow");
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushstring(L, Encoding.UTF8.GetBytes(type.FullName));
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 2);
            return;
        }
        lua_remove(L, -2);
        lua_pushvalue(L, -2);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            string message = PbLuaArgs.ToText(L, -1) ?? "error object is not a string";
            lua_pop(L, 1);
            throw new PbException($"hook of type '{type.FullName}': {message}");
        }
        if (lua_type(L, -1) == LUA_TNIL) lua_pop(L, 1);
        else lua_replace(L, -2);
    }

    /// <summary>Pushes the defaults table of <paramref name="type"/> (made once per schema version unless a script set its own).</summary>
    public void PushDefaults(IntPtr L, PbMessageType type)
    {
        ResetDefaultsIfStale(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _defaultsRef);
        lua_pushstring(L, Encoding.UTF8.GetBytes(type.FullName));
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        lua_createtable(L, 0, type.Fields.Count);
        PbDecoder.FillDefaults(Stack, type, Options);
        lua_pushstring(L, Encoding.UTF8.GetBytes(type.FullName));
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        lua_remove(L, -2);
    }

    /// <summary>Makes the table on top the defaults table of <paramref name="type"/> (nil on top: forget it).</summary>
    public void SetDefaults(IntPtr L, PbMessageType type)
    {
        ResetDefaultsIfStale(L);
        foreach (int r in new[] { _defaultsRef, _metatablesRef })
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            lua_pushstring(L, Encoding.UTF8.GetBytes(type.FullName));
            if (r == _defaultsRef) lua_pushvalue(L, -3); else lua_pushnil(L);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
    }

    public void SetDefaultsMetatable(IntPtr L, PbMessageType type)
    {
        if (lua_checkstack(L, 6) == 0) throw new PbException("Lua stack overflow");
        ResetDefaultsIfStale(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metatablesRef);
        lua_pushstring(L, Encoding.UTF8.GetBytes(type.FullName));
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 1);
            PushDefaults(L, type);
            lua_setfield(L, -2, "__index\0"u8);
            lua_pushstring(L, Encoding.UTF8.GetBytes(type.FullName));
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
        lua_setmetatable(L, -2);
    }

    /// <summary>Options shape the defaults (enum names, 64-bit forms): start the caches afresh.</summary>
    public void InvalidateDefaults() => _defaultsVersion = -1;

    // Defaults depend on the loaded schema: a load or clear starts the caches afresh.
    private void ResetDefaultsIfStale(IntPtr L)
    {
        if (_defaultsVersion == Schema.Version) return;
        _defaultsVersion = Schema.Version;
        foreach (int r in new[] { _defaultsRef, _metatablesRef })
        {
            lua_newtable(L);
            lua_rawseti(L, LUA_REGISTRYINDEX, r);
        }
    }
}
