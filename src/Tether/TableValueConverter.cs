using System.Numerics;
using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// A value type as a Lua table of up to four number fields, with the metatable the base script
/// defines under a global name (Vector3 → the global table <c>Vector3</c>). Tables from before the
/// base script ran (no metatable) are read too, by their fields.
/// </summary>
/// <typeparam name="T">The C# value type.</typeparam>
public sealed unsafe class TableValueConverter<T> : IValueConverter<T>
{
    private readonly byte[][] _fields;
    private readonly Func<T, Vector4> _split;
    private readonly Func<Vector4, T> _join;

    /// <summary>Creates a converter.</summary>
    /// <param name="metatableName">The global the base script defines as the values' metatable.</param>
    /// <param name="fields">The table's field names in component order (one to four).</param>
    /// <param name="split">The value's components.</param>
    /// <param name="join">A value from its components.</param>
    public TableValueConverter(string metatableName, string[] fields, Func<T, Vector4> split, Func<Vector4, T> join)
    {
        if (fields.Length is < 1 or > 4)
            throw new ArgumentException("A table value has one to four fields.", nameof(fields));
        MetatableName = metatableName;
        _fields = fields.Select(Encoding.UTF8.GetBytes).ToArray();
        _split = split;
        _join = join;
        Id = ValueConverterIds.Next();
    }

    /// <summary>The global naming the metatable.</summary>
    public string MetatableName { get; }

    internal int Id { get; }

    /// <inheritdoc />
    public bool Is(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TTABLE)
            return false;
        int abs = index > 0 ? index : lua_gettop(L) + index + 1;
        int mt = LuaState.FromPointer(L).GetValueMetatable(L, this);
        if (mt != LUA_REFNIL && lua_getmetatable(L, abs) != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
            bool same = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -3);
            if (same)
                return true;
        }
        // Otherwise a plain table with the first field as a number serves.
        LuaStack.PushByteString(L, _fields[0]);
        lua_rawget(L, abs);
        bool num = lua_type(L, -1) == LUA_TNUMBER;
        lua_settop(L, -2);
        return num;
    }

    /// <summary>Whether the slot is a table with this type's metatable.</summary>
    public bool HasMetatable(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TTABLE)
            return false;
        int abs = index > 0 ? index : lua_gettop(L) + index + 1;
        int mt = LuaState.FromPointer(L).GetValueMetatable(L, this);
        if (mt == LUA_REFNIL || lua_getmetatable(L, abs) == 0)
            return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    /// <inheritdoc />
    public T Check(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TTABLE)
            LuaStack.ThrowArg(L, index, MetatableName);
        int abs = index > 0 ? index : lua_gettop(L) + index + 1;
        Vector4 v = default;
        for (int i = 0; i < _fields.Length; i++)
        {
            LuaStack.PushByteString(L, _fields[i]);
            lua_rawget(L, abs);
            float f = (float)lua_tonumber(L, -1);
            lua_settop(L, -2);
            v[i] = f;
        }
        return _join(v);
    }

    /// <inheritdoc />
    public void Push(IntPtr L, T value)
    {
        Vector4 v = _split(value);
        lua_createtable(L, 0, _fields.Length);
        for (int i = 0; i < _fields.Length; i++)
        {
            LuaStack.PushByteString(L, _fields[i]);
            lua_pushnumber(L, v[i]);
            lua_rawset(L, -3);
        }
        int mt = LuaState.FromPointer(L).GetValueMetatable(L, this);
        if (mt != LUA_REFNIL)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
            lua_setmetatable(L, -2);
        }
    }
}

// Ids shared by every converter type (a static in the generic class would count per T).
internal static class ValueConverterIds
{
    private static int _next;

    public static int Next() => Interlocked.Increment(ref _next);
}
