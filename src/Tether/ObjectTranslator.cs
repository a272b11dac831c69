using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tether.Interop;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// C# objects held by Lua: a table of handles (one slot per object, whatever the number of userdata
/// that name it), a weak handle → userdata cache so one object keeps one userdata while it lives,
/// and one metatable per bound type. A handle is released when the last userdata naming it is
/// collected (its <c>__gc</c>).
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private readonly LuaState _state;
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _resolved = new();
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[256];
    private int[] _userdataCount = new int[256];
    private int _next = 1; // handle 0 is never used, so a zeroed block is never a valid object
    private int _cacheRef;
    private int _objectMetatableRef;

    public ObjectTranslator(LuaState state) => _state = state;

    public Func<object, bool>? IsAlive { get; set; }

    /// <summary>Live handles.</summary>
    public int Count => _handles.Count;

    public int CacheRef => _cacheRef;

    public void Initialize(IntPtr L)
    {
        // handle -> userdata, weak values: the cache never keeps an object's userdata alive.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "v");
        lua_setfield(L, -2, "__mode"u8);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The metatable of objects whose type (and bases) are not bound: identity, text, release.
        lua_createtable(L, 0, 4);
        FillCommonMetamethods(L, lua_gettop(L), "System.Object");
        _objectMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Sets __gc, __eq, __tostring and __name on the table at <paramref name="mt"/>.</summary>
    public void FillCommonMetamethods(IntPtr L, int mt, string name)
    {
        // __gc and __eq are raw: they never fail, and __eq must be the same function on every
        // metatable or Lua 5.1 does not call it for objects of different types.
        PushShared(L, ref _gcRef, &Gc);
        lua_setfield(L, mt, "__gc"u8);
        PushShared(L, ref _eqRef, &Eq);
        lua_setfield(L, mt, "__eq"u8);
        if (_toStringRef == 0)
        {
            _state.PushWrapped(&ToText);
            _toStringRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _toStringRef);
        lua_setfield(L, mt, "__tostring"u8);
        LuaStack.PushString(L, name);
        lua_setfield(L, mt, "__name"u8);
    }

    private int _gcRef, _eqRef, _toStringRef;

    private static void PushShared(IntPtr L, ref int slot, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (slot == 0)
        {
            lua_pushcfunction(L, fn);
            slot = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
    }

    public void RegisterMetatable(Type type, int metatableRef)
    {
        _metatables[type] = metatableRef;
        _resolved.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int handle)
    {
        object? o = (uint)handle < (uint)_objects.Length ? _objects[handle] : null;
        if (o is not null && IsAlive is { } alive && !alive(o))
            ThrowDestroyed(o);
        return o;
    }

    /// <summary>The object without the liveness test (for messages and identity).</summary>
    public object? Peek(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDestroyed(object o) =>
        throw new LuaArgumentException($"the {o.GetType().Name} has been destroyed but the script still uses it; check it with tether.isnull(obj) first");

    public void Push(IntPtr L, object o)
    {
        if (_handles.TryGetValue(o, out int h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, h);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        else
        {
            h = Allocate(o);
        }
        // Count the new userdata before allocating it: the allocation may run the __gc of an older
        // userdata of the same handle, which must not release the handle under us.
        _userdataCount[h]++;
        ObjectUserdata* ud = (ObjectUserdata*)lua_newuserdata(L, (nuint)sizeof(ObjectUserdata));
        ud->Tag = ObjectUserdata.ObjectTag;
        ud->Handle = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(o.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        lua_settop(L, -2);
    }

    private int Allocate(object o)
    {
        int h;
        if (_free.Count > 0)
        {
            h = _free.Pop();
        }
        else
        {
            h = _next++;
            if (h >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _userdataCount, _objects.Length);
            }
        }
        _objects[h] = o;
        _userdataCount[h] = 0;
        _handles[o] = h;
        return h;
    }

    private void Release(int h)
    {
        if ((uint)h >= (uint)_objects.Length || _objects[h] is not { } o)
            return;
        if (--_userdataCount[h] > 0)
            return;
        _handles.Remove(o);
        _objects[h] = null;
        _free.Push(h);
    }

    public int MetatableFor(Type type)
    {
        if (_resolved.TryGetValue(type, out int r))
            return r;
        r = _objectMetatableRef;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_metatables.TryGetValue(t, out int found))
            {
                r = found;
                break;
            }
        }
        _resolved[type] = r;
        return r;
    }

    public void Clear()
    {
        _handles.Clear();
        Array.Clear(_objects);
        _free.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr L)
    {
        try
        {
            ObjectUserdata* ud = (ObjectUserdata*)lua_touserdata(L, 1);
            if (ud != null && ud->Tag == ObjectUserdata.ObjectTag)
                LuaState.TryFromPointer(L)?.Translator.Release(ud->Handle);
        }
        catch (Exception e)
        {
            // A finalizer has no one to report to; the handle stays (a leak, not a crash).
            Velko.EngineLog.Exception(e);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr L)
    {
        try
        {
            ObjectUserdata* a = (ObjectUserdata*)lua_touserdata(L, 1);
            ObjectUserdata* b = (ObjectUserdata*)lua_touserdata(L, 2);
            bool same = a != null && b != null && a->Tag == ObjectUserdata.ObjectTag && b->Tag == ObjectUserdata.ObjectTag
                && (a->Handle == b->Handle || ReferenceEquals(
                    LuaState.FromPointer(L).Translator.Peek(a->Handle), LuaState.FromPointer(L).Translator.Peek(b->Handle)));
            lua_pushboolean(L, same ? 1 : 0);
        }
        catch
        {
            lua_pushboolean(L, 0);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToText(IntPtr L)
    {
        try
        {
            ObjectUserdata* ud = (ObjectUserdata*)lua_touserdata(L, 1);
            object? o = ud != null && ud->Tag == ObjectUserdata.ObjectTag ? LuaState.FromPointer(L).Translator.Peek(ud->Handle) : null;
            LuaStack.PushString(L, o is null ? "null" : o.ToString() ?? o.GetType().Name);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }
}
