/*
 * Ties a managed object's lifetime to Lua by storing an integer handle, not a pointer, in the
 * userdata. Push registers the object, Check turns the userdata back into it, and Delete drops the
 * handle early. The metatable must already be in the registry under its name.
 */
using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>Userdata that own a managed object through a handle slot, checked by metatable.</summary>
internal static unsafe class PbLuaUserdata
{
    public static void Push(IntPtr L, object value, string metatable)
    {
        int id = PbLuaHandles.Add(value);
        *(int*)lua_newuserdata(L, sizeof(int)) = id;
        lua_getfield(L, LUA_REGISTRYINDEX, Encoding.UTF8.GetBytes(metatable + "\0"));
        lua_setmetatable(L, -2);
    }

    public static T Check<T>(IntPtr L, int arg, string function, string metatable, string what) where T : class
    {
        if (lua_type(L, arg) == LUA_TUSERDATA && lua_getmetatable(L, arg) != 0)
        {
            lua_getfield(L, LUA_REGISTRYINDEX, Encoding.UTF8.GetBytes(metatable + "\0"));
            bool same = lua_rawequal(L, -1, -2) != 0;
            lua_pop(L, 2);
            if (same)
            {
                // The slot may be read as an int only now, because the matching metatable shows
                // that Push made this userdata.
                int id = *(int*)lua_touserdata(L, arg);
                if (PbLuaHandles.Get(id) is T value) return value;
                throw new PbException($"bad argument #{arg} to '{function}' ({what} was deleted)");
            }
        }
        throw PbLuaArgs.Bad(L, arg, function, what);
    }

    /// <summary>
    /// Callers must run Check first, as this dereferences the slot unconditionally.
    /// </summary>
    public static void Delete(IntPtr L, int arg)
    {
        int* id = (int*)lua_touserdata(L, arg);
        PbLuaHandles.Remove(*id);
        *id = 0;
    }
}
