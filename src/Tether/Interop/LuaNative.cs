using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using lua_State = System.IntPtr;
using lua_CFunction = System.IntPtr;
using size_t = System.UIntPtr;

namespace Tether.Interop;

/// <summary>
/// The LuaJIT C API with its C names. The library is loaded by <see cref="TetherLibraries"/>
/// (RTLD_NOW | RTLD_GLOBAL) before the first call; nothing else in the repository declares these.
/// Calls marked <c>SuppressGCTransition</c> neither allocate in the VM nor run metamethods, so no
/// finalizer (and no managed callback) can run inside them.
/// </summary>

internal static unsafe partial class LuaNative
{
    /// <summary>The name the resolver answers to.</summary>
    public const string LibraryName = "libluajit-5.1.so.2";

    /// <summary>
    /// Pseudo-indices: they go where a stack index is expected but name no stack slot. The numbers
    /// belong to the Lua 5.1 ABI, which LuaJIT keeps, so they must match the loaded library.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// As nresults of lua_pcall this keeps however many values the function returned; the caller
    /// finds the count by comparing lua_gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Results of lua_pcall, lua_resume, lua_status and luaL_loadbuffer. LUA_YIELD is non-zero yet
    /// no failure, so code that resumes coroutines cannot treat "not LUA_OK" as an error. After a
    /// real error the message is on top of the stack.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Reported for an index beyond the top, as for an argument that was not passed. It sorts just
    /// below LUA_TNIL, which lua_isnoneornil relies on.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes in use; LUA_GCCOUNTB gives the remaining bytes. Results of 300 and 512 mean
    /// 300 * 1024 + 512 = 307712 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Neither value names a registry slot: luaL_ref returns LUA_REFNIL for a nil, and luaL_unref
    /// ignores negative references, so both can be released harmlessly.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues are numbered from 1 and lie below the globals index: upvalue 1 is -10002 - 1 =
    /// -10003.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // State
    [LibraryImport(LibraryName)] public static partial lua_State luaL_newstate();
    [LibraryImport(LibraryName)] public static partial void luaL_openlibs(lua_State L);
    [LibraryImport(LibraryName)] public static partial void lua_close(lua_State L);
    /// <summary>
    /// The new thread is also pushed on L's stack. It is garbage-collected like other objects, so
    /// it must stay referenced from Lua or the registry while the pointer is in use.
    /// </summary>
    [LibraryImport(LibraryName)] public static partial lua_State lua_newthread(lua_State L);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial IntPtr lua_getallocf(lua_State L, IntPtr* ud);
    [LibraryImport(LibraryName)] public static partial lua_CFunction lua_atpanic(lua_State L, lua_CFunction panicf);

    // Stack
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_gettop(lua_State L);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_settop(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushvalue(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_remove(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_insert(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_replace(lua_State L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow by sz slots. Pushes do not check for room, so code
    /// pushing many values has to ask first.
    /// </summary>
    [LibraryImport(LibraryName)] public static partial int lua_checkstack(lua_State L, int sz);
    [LibraryImport(LibraryName)] public static partial void lua_xmove(lua_State from, lua_State to, int n);

    // Access
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_type(lua_State L, int idx);
    [LibraryImport(LibraryName)] public static partial byte* lua_typename(lua_State L, int tp);
    /// <summary>
    /// Also 1 for a string that converts to a number, such as "10"; compare lua_type with
    /// LUA_TNUMBER to accept numbers alone.
    /// </summary>
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_isnumber(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_rawequal(lua_State L, int idx1, int idx2);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial double lua_tonumber(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial double lua_tonumberx(lua_State L, int idx, int* isnum);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial nint lua_tointeger(lua_State L, int idx);
    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_toboolean(lua_State L, int idx);
    // Not SuppressGCTransition: converts a number to a string in place, which allocates.
    [LibraryImport(LibraryName)] public static partial byte* lua_tolstring(lua_State L, int idx, size_t* len);
    // The same call for a value lua_type reports as a string: then it only reads the string's data.
    [LibraryImport(LibraryName, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tolstring_string(lua_State L, int idx, size_t* len);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial size_t lua_objlen(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void* lua_touserdata(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial lua_State lua_tothread(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void* lua_topointer(lua_State L, int idx);

    // Push
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushnil(lua_State L);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushnumber(lua_State L, double n);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushinteger(lua_State L, nint n);
    [LibraryImport(LibraryName)] public static partial void lua_pushlstring(lua_State L, byte* s, size_t len);
    [LibraryImport(LibraryName)] public static partial void lua_pushcclosure(lua_State L, lua_CFunction fn, int n);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushboolean(lua_State L, int b);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushlightuserdata(lua_State L, void* p);
    [LibraryImport(LibraryName)] public static partial int lua_pushthread(lua_State L);

    // Get (the non-raw ones run metamethods: only inside protected code)
    [LibraryImport(LibraryName)] public static partial void lua_gettable(lua_State L, int idx);
    [LibraryImport(LibraryName)] public static partial void lua_getfield(lua_State L, int idx, byte* k);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawget(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawgeti(lua_State L, int idx, int n);
    [LibraryImport(LibraryName)] public static partial void lua_createtable(lua_State L, int narr, int nrec);
    /// <summary>
    /// Pushes the userdata and returns its block, which the Lua collector owns: the pointer holds
    /// only while the userdata stays reachable.
    /// </summary>
    [LibraryImport(LibraryName)] public static partial void* lua_newuserdata(lua_State L, size_t sz);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_getmetatable(lua_State L, int objindex);

    // Set
    [LibraryImport(LibraryName)] public static partial void lua_settable(lua_State L, int idx);
    [LibraryImport(LibraryName)] public static partial void lua_setfield(lua_State L, int idx, byte* k);
    // The raw sets may grow the table through the VM's own allocator, but run no GC step (no
    // lj_gc_check, so no __gc finalizer and no managed callback) and no metamethod. They raise
    // only for a nil or NaN key, which no caller passes (that error would unwind through managed
    // frames with or without the transition), or when memory runs out, as any push can.
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawset(lua_State L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawseti(lua_State L, int idx, int n);
    /// <summary>
    /// Pops the metatable from the top; with the object just beneath it, objindex is -2.
    /// </summary>
    [LibraryImport(LibraryName)] public static partial int lua_setmetatable(lua_State L, int objindex);

    // Calls
    [LibraryImport(LibraryName)] public static partial int lua_pcall(lua_State L, int nargs, int nresults, int errfunc);
    [LibraryImport(LibraryName)] public static partial int lua_gc(lua_State L, int what, int data);
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Calling lua_tolstring on a numeric key during the walk changes that key and confuses the
    /// next step.
    /// </summary>
    [LibraryImport(LibraryName)] public static partial int lua_next(lua_State L, int idx);
    [LibraryImport(LibraryName)] public static partial int lua_status(lua_State L);
    [LibraryImport(LibraryName)] public static partial int lua_resume(lua_State L, int narg);

    // Debug interface (the debugger only)
    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    public const int LUA_HOOKCOUNT = 3;
    public const int LUA_HOOKTAILRET = 4;
    public const int LUA_MASKCALL = 1 << LUA_HOOKCALL;
    public const int LUA_MASKRET = 1 << LUA_HOOKRET;
    public const int LUA_MASKLINE = 1 << LUA_HOOKLINE;
    [LibraryImport(LibraryName)] public static partial int lua_sethook(lua_State L, delegate* unmanaged[Cdecl]<lua_State, lua_Debug*, void> func, int mask, int count);
    [LibraryImport(LibraryName)] public static partial int lua_getstack(lua_State L, int level, lua_Debug* ar);
    [LibraryImport(LibraryName)] public static partial int lua_getinfo(lua_State L, byte* what, lua_Debug* ar);
    [LibraryImport(LibraryName)] public static partial byte* lua_getlocal(lua_State L, lua_Debug* ar, int n);
    [LibraryImport(LibraryName)] public static partial byte* lua_setlocal(lua_State L, lua_Debug* ar, int n);
    [LibraryImport(LibraryName)] public static partial byte* lua_getupvalue(lua_State L, int funcindex, int n);
    [LibraryImport(LibraryName)] public static partial byte* lua_setupvalue(lua_State L, int funcindex, int n);

    // Auxiliary library
    [LibraryImport(LibraryName)] public static partial int luaL_ref(lua_State L, int t);
    /// <summary>
    /// The freed number is handed out again by luaL_ref, so releasing it twice could drop another
    /// owner's value.
    /// </summary>
    [LibraryImport(LibraryName)] public static partial void luaL_unref(lua_State L, int t, int @ref);
    /// <summary>
    /// Compiles without running: pushes the chunk as a function, or an error message when the
    /// result is non-zero.
    /// </summary>
    [LibraryImport(LibraryName)] public static partial int luaL_loadbuffer(lua_State L, byte* buff, size_t sz, byte* name);
    [LibraryImport(LibraryName)] public static partial int luaL_newmetatable(lua_State L, byte* tname);

    // Macros of lua.h
    public static void lua_pop(lua_State L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(lua_State L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(lua_State L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(lua_State L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool lua_isfunction(lua_State L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;
    public static bool lua_istable(lua_State L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    /// <summary>
    /// The typed pointer lets the compiler check the calling convention and signature, which a bare
    /// IntPtr would not.
    /// </summary>
    public static void lua_pushcfunction(lua_State L, delegate* unmanaged[Cdecl]<lua_State, int> fn) =>
        lua_pushcclosure(L, (IntPtr)fn, 0);

    /// <summary>Pushes a UTF-8 string; NULs inside <paramref name="s"/> are kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushstring(lua_State L, ReadOnlySpan<byte> s)
    {
        // Pinning for this call is enough because Lua copies the bytes. An empty span pins as
        // null, which is passed with length 0.
        fixed (byte* p = s)
            lua_pushlstring(L, p, (size_t)s.Length);
    }

    /// <summary>
    /// No length reaches Lua, so k must be non-empty and have a zero byte just after its end, as u8
    /// literals do; a slice of a longer buffer would read on past the key.
    /// </summary>
    public static void lua_getfield(lua_State L, int idx, ReadOnlySpan<byte> k)
    {
        fixed (byte* p = k)
            lua_getfield(L, idx, p);
    }

    /// <summary>
    /// Pops the value being stored. The key has the same terminator rule as in lua_getfield, and a
    /// __newindex metamethod may run.
    /// </summary>
    public static void lua_setfield(lua_State L, int idx, ReadOnlySpan<byte> k)
    {
        fixed (byte* p = k)
            lua_setfield(L, idx, p);
    }
}
