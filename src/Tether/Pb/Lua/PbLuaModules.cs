using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velko;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// Open functions of the script modules "pb", "pb.io", "pb.conv", "pb.buffer" and "pb.slice".
/// Each leaves the module table on the stack and returns 1; they never throw. They follow the
/// binding layer's C function convention (on failure: <see cref="LuaStack.RaiseError"/>'s marker
/// and message), so register them with <see cref="LuaState.AddPreload"/> or open them with
/// the function-pointer overload of <c>LuaState.OpenLibrary(open, name, loadedName)</c>.
/// The module functions follow the same convention behind Lua wrappers of the module's own, so no
/// Lua error ever unwinds managed frames.
/// </summary>
public static unsafe class PbLuaModules
{
    /// <summary>Opens "pb" (schemas, encode, decode, options).</summary>
    public static int OpenPb(IntPtr L) => Open(L, PbLuaScripts.Core, PbLuaCore.Functions, null);

    /// <summary>Opens "pb.io" (read, write, dump).</summary>
    public static int OpenPbIo(IntPtr L) => Open(L, PbLuaScripts.Plain, PbLuaIo.Functions, null);

    /// <summary>Opens "pb.conv" (integer and float conversions).</summary>
    public static int OpenPbConv(IntPtr L) => Open(L, PbLuaScripts.Plain, PbLuaConv.Functions, null);

    /// <summary>Opens "pb.buffer" (the wire writer).</summary>
    public static int OpenPbBuffer(IntPtr L) => Open(L, PbLuaScripts.Object, PbLuaBuffer.Functions, PbLuaBuffer.MetatableName);

    /// <summary>Opens "pb.slice" (the wire reader).</summary>
    public static int OpenPbSlice(IntPtr L) => Open(L, PbLuaScripts.Object, PbLuaSlice.Functions, PbLuaSlice.MetatableName);

    /// <summary><see cref="OpenPb"/> as a C function pointer.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> OpenPbFunction => &NativeOpenPb;

    /// <summary><see cref="OpenPbIo"/> as a C function pointer.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> OpenPbIoFunction => &NativeOpenPbIo;

    /// <summary><see cref="OpenPbConv"/> as a C function pointer.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> OpenPbConvFunction => &NativeOpenPbConv;

    /// <summary><see cref="OpenPbBuffer"/> as a C function pointer.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> OpenPbBufferFunction => &NativeOpenPbBuffer;

    /// <summary><see cref="OpenPbSlice"/> as a C function pointer.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> OpenPbSliceFunction => &NativeOpenPbSlice;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NativeOpenPb(IntPtr L) => OpenPb(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NativeOpenPbIo(IntPtr L) => OpenPbIo(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NativeOpenPbConv(IntPtr L) => OpenPbConv(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NativeOpenPbBuffer(IntPtr L) => OpenPbBuffer(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NativeOpenPbSlice(IntPtr L) => OpenPbSlice(L);

    /// <summary>__gc of every userdata that owns a handle slot.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CollectHandle(IntPtr L)
    {
        try
        {
            int* id = (int*)lua_touserdata(L, 1);
            if (id != null)
            {
                PbLuaHandles.Remove(*id);
                *id = 0;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        return 0;
    }

    /// <summary>Runs a module function body; any exception becomes the marker and message its Lua wrapper raises.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Run(IntPtr L, delegate*<IntPtr, PbLuaState, int> body)
    {
        PbLuaState? state = null;
        IntPtr outer = IntPtr.Zero;
        int outerNames = 0;
        try
        {
            state = PbLuaState.From(L, out outer);
            outerNames = state.Stack.NamesIndex;
            state.Stack.NamesIndex = 0;
            return body(L, state);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
        finally
        {
            // A hook may run pb functions on another coroutine; the outer call goes on with its own thread.
            if (state != null)
            {
                state.Stack.L = outer;
                state.Stack.NamesIndex = outerNames;
            }
        }
    }

    // The binding layer's convention: its error marker, then the message. Codec errors are expected
    // outcomes of bad input and travel as their own text; anything else goes the layer's way.
    private static int Fail(IntPtr L, Exception e)
    {
        if (e is not PbException) return LuaStack.RaiseError(L, e, "pb");
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaStack.ErrorSentinel);
        lua_pushstring(L, Encoding.UTF8.GetBytes(e.Message));
        return 2;
    }

    private static int Open(IntPtr L, string chunk, (string Name, IntPtr Function)[] functions, string? metatable)
    {
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack overflow");
            PbLuaState.PushState(L);
            int state = lua_gettop(L);
            byte[] code = Encoding.UTF8.GetBytes(chunk);
            fixed (byte* p = code)
            fixed (byte* name = "=pb\0"u8)
            {
                if (luaL_loadbuffer(L, p, (nuint)code.Length, name) != LUA_OK)
                    throw new PbException("module script: " + PbLuaArgs.ToText(L, -1));
            }
            lua_pushlightuserdata(L, LuaStack.ErrorSentinel);
            lua_createtable(L, 0, functions.Length);
            foreach ((string fname, IntPtr fn) in functions)
            {
                lua_pushvalue(L, state);
                lua_pushcclosure(L, fn, 1);
                lua_setfield(L, -2, Encoding.UTF8.GetBytes(fname + "\0"));
            }
            int args = 2;
            if (metatable != null)
            {
                fixed (byte* mt = Encoding.UTF8.GetBytes(metatable + "\0"))
                    luaL_newmetatable(L, mt);
                lua_pushcfunction(L, &CollectHandle);
                lua_setfield(L, -2, "__gc\0"u8);
                args = 3;
            }
            if (chunk == PbLuaScripts.Core)
            {
                // The compiled codec's share: the FFI the layer keeps from scripts, and its cache.
                if (metatable == null) lua_pushnil(L);
                lua_getfield(L, LUA_REGISTRYINDEX, LuaState.FfiRegistryKey);
                PbLuaState.At(L, state).PushCompiled(L);
                args = 5;
            }
            if (lua_pcall(L, args, 1, 0) != LUA_OK)
                throw new PbException("module script: " + PbLuaArgs.ToText(L, -1));
            lua_remove(L, state);
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(L, top);
            return LuaStack.RaiseError(L, e, "pb: module failed to open");
        }
    }
}
