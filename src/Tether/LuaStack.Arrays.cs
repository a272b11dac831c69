using static Tether.Interop.LuaNative;

namespace Tether;

// Arrays other than byte[]: a Lua sequence on the way in, a fresh Lua table (1-based, #t) on the way
// out. A copy, like byte arrays: scripts cannot change a C# array behind its owner's back.
public static unsafe partial class LuaStack
{
    /// <summary>
    /// An array argument: a Lua sequence (elements 1..#t converted one by one) or an array object;
    /// nil gives null. A bad element fails with its position.
    /// </summary>
    public static T[]? CheckArray<T>(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return null;
        if (t == LUA_TUSERDATA && ToObject(L, index) is T[] same)
            return same;
        if (t != LUA_TTABLE)
            ThrowArg(L, index, typeof(T).Name + "[] (a table)");
        int abs = index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(L) + index + 1;
        int count = (int)lua_objlen(L, abs);
        var result = new T[count];
        if (lua_checkstack(L, 2) == 0)
            throw new LuaArgumentException("the Lua stack cannot take an array element");
        for (int i = 0; i < count; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            try
            {
                result[i] = Check<T>(L, lua_gettop(L));
            }
            catch (LuaArgumentException e)
            {
                throw new LuaArgumentException($"bad argument #{abs} (element {i + 1} of the {typeof(T).Name}[] table: {ElementReason(e.Message)})");
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return result;
    }

    /// <summary>Whether the slot holds nil, a table or an array object of element type <typeparamref name="T"/>.</summary>
    public static bool IsArrayOrNil<T>(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        return t <= LUA_TNIL || t == LUA_TTABLE || (t == LUA_TUSERDATA && ToObject(L, index) is T[]);
    }

    /// <summary>Pushes an array as a new Lua table t[1..n] (elements by their static type); null pushes nil.</summary>
    public static void PushArray<T>(IntPtr L, T[]? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        if (lua_checkstack(L, 3) == 0)
            throw new InvalidOperationException("The Lua stack cannot take an array.");
        lua_createtable(L, value.Length, 0);
        for (int i = 0; i < value.Length; i++)
        {
            Push(L, value[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    internal static void PushArrayCopy(IntPtr L, Array value)
    {
        if (lua_checkstack(L, 3) == 0)
            throw new InvalidOperationException("The Lua stack cannot take an array.");
        lua_createtable(L, value.Length, 0);
        for (int i = 0; i < value.Length; i++)
        {
            PushAny(L, value.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
    }

    // Arrays reached by run-time type (Check<T> with an array T, nested arrays).
    private static Array? CheckArray(IntPtr L, int index, Type arrayType)
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return null;
        if (t == LUA_TUSERDATA && ToObject(L, index) is Array same && arrayType.IsInstanceOfType(same))
            return same;
        Type element = arrayType.GetElementType()!;
        if (t != LUA_TTABLE || arrayType.GetArrayRank() != 1)
            ThrowArg(L, index, element.Name + "[] (a table)");
        int abs = index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(L) + index + 1;
        int count = (int)lua_objlen(L, abs);
        Array result = Array.CreateInstance(element, count);
        for (int i = 0; i < count; i++)
        {
            lua_rawgeti(L, abs, i + 1);
            try
            {
                result.SetValue(CheckBoxed(L, lua_gettop(L), element), i);
            }
            catch (LuaArgumentException e)
            {
                throw new LuaArgumentException($"bad argument #{abs} (element {i + 1} of the {element.Name}[] table: {ElementReason(e.Message)})");
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return result;
    }

    private static object? CheckBoxed(IntPtr L, int index, Type type)
    {
        if (type == typeof(int)) return CheckInt32(L, index);
        if (type == typeof(double)) return CheckNumber(L, index);
        if (type == typeof(float)) return CheckSingle(L, index);
        if (type == typeof(long)) return CheckInt64(L, index);
        if (type == typeof(bool)) return CheckBoolean(L, index);
        if (type == typeof(string)) return CheckString(L, index);
        if (type == typeof(byte[])) return CheckBytes(L, index);
        if (type.IsArray) return CheckArray(L, index, type);
        if (type.IsEnum) return Enum.ToObject(type, (long)CheckNumber(L, index));
        object? o = ToAny(L, index);
        if (o is null && !type.IsValueType)
            return null;
        o = ConvertNumber(o, type);
        if (o is not null && type.IsInstanceOfType(o))
            return o;
        ThrowArg(L, index, type.Name);
        return null;
    }

    // "bad argument #5 (string expected, got table)" -> "string expected, got table"
    private static string ElementReason(string message)
    {
        int open = message.IndexOf('(');
        return open >= 0 && message.EndsWith(')') ? message.Substring(open + 1, message.Length - open - 2) : message;
    }
}
