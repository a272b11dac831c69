using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>A reference to a Lua table. Field access is raw (no metamethods), so it never raises.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>A field by string key: numbers as double, strings, booleans, objects, references.</summary>
    public object? this[string key]
    {
        get
        {
            LuaState s = CheckAlive("read a field");
            IntPtr L = s.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            LuaStack.PushString(L, key);
            lua_rawget(L, -2);
            object? v = LuaStack.ToAny(L, -1);
            lua_settop(L, -3);
            return v;
        }
        set
        {
            LuaState s = CheckAlive("write a field");
            IntPtr L = s.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            LuaStack.PushString(L, key);
            LuaStack.PushAny(L, value);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }
    }

    /// <summary>An array element (1-based).</summary>
    public object? this[int index]
    {
        get
        {
            LuaState s = CheckAlive("read an element");
            IntPtr L = s.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            lua_rawgeti(L, -1, index);
            object? v = LuaStack.ToAny(L, -1);
            lua_settop(L, -3);
            return v;
        }
        set
        {
            LuaState s = CheckAlive("write an element");
            IntPtr L = s.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            LuaStack.PushAny(L, value);
            lua_rawseti(L, -2, index);
            lua_settop(L, -2);
        }
    }

    /// <summary>The length operator's raw value (<c>#t</c> without __len).</summary>
    public int Length
    {
        get
        {
            LuaState s = CheckAlive("read the length");
            lua_rawgeti(s.L, LUA_REGISTRYINDEX, Reference);
            int n = (int)lua_objlen(s.L, -1);
            lua_settop(s.L, -2);
            return n;
        }
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;
}
