/*
 * Parks Lua coroutines on engine frame tasks and resumes them when the wait ends. Register fills
 * tether.waithost with native entry points; the waiting ones go through Park, which starts
 * WaitThenResume on the host and records the task in the VM's WaitTasks under the coroutine's
 * address. That entry is the right to resume: the task removes it before calling Resume, and Stop
 * removes it to cancel. A registry reference keeps the coroutine from being collected while it
 * waits.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velko;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// Script waits as frame tasks of a host behaviour: <c>coroutine.wait(seconds)</c>,
/// <c>coroutine.step(frames)</c> and <c>coroutine.www(request)</c> park the running coroutine and
/// start a task on the host that resumes it when the wait is over; <c>coroutine.stop(co)</c> ends
/// the task. A script error after a wait is raised in the task, so the engine logs it with the
/// coroutine's traceback. Main thread only.
/// </summary>
public static unsafe class LuaWaits
{
    private const string ResumeScript = """
        local co = ...
        return tether.resume(co)
        """;

    /// <summary>Makes <paramref name="host"/> the VM's wait host. Can run before <see cref="LuaState.Start"/>.</summary>
    public static void Register(LuaState lua, Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        lua.CheckThread("register the wait host");
        lua.WaitHost = host;
        IntPtr L = lua.L;
        // The tether global must already be a table, because the finished function table is stored
        // into it below.
        lua_getfield(L, LUA_GLOBALSINDEX, "tether"u8);
        lua_createtable(L, 0, 4);
        lua.PushWrapped(&Wait);
        lua_setfield(L, -2, "wait"u8);
        lua.PushWrapped(&Step);
        lua_setfield(L, -2, "step"u8);
        lua.PushWrapped(&Www);
        lua_setfield(L, -2, "www"u8);
        lua.PushWrapped(&Stop);
        lua_setfield(L, -2, "stop"u8);
        // Pops the function table into tether.waithost; the settop after it drops tether, so the
        // stack is back at its entry height.
        lua_setfield(L, -2, "waithost"u8);
        lua_settop(L, -2);
    }

    /// <summary>Number of coroutines waiting on the host.</summary>
    public static int Waiting(LuaState lua) => lua.WaitTasks.Count;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Wait(IntPtr L)
    {
        // A managed exception must not unwind into native Lua frames, so each entry point catches
        // it and returns what RaiseError gives.
        try
        {
            // Index 1 holds the coroutine and index 2 the script's argument. The wait object
            // supplies the only yield, hence 0 frames.
            Park(L, new WaitForSeconds((float)LuaStack.CheckNumber(L, 2)), 0);
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e, "coroutine.wait");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Step(IntPtr L)
    {
        try
        {
            // At least one frame: step(0) and step(-3) both resume after a single yield.
            Park(L, null, Math.Max(1, LuaStack.CheckInt32(L, 2)));
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e, "coroutine.step");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Www(IntPtr L)
    {
        try
        {
            // The message says #1 although the index is 2, since the coroutine comes ahead of the
            // script's own argument.
            object wait = LuaStack.ToObject(L, 2) as IFrameWait
                ?? throw new LuaArgumentException("bad argument #1 (a web request or another wait object expected)");
            Park(L, wait, 0);
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e, "coroutine.www");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Stop(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TTHREAD)
                return 0;
            LuaState lua = LuaState.FromPointer(L);
            IntPtr key = (IntPtr)lua_topointer(L, 1);
            // A coroutine that is not waiting has no entry, so stopping it does nothing here.
            if (lua.WaitTasks.Remove(key, out (Coroutine Task, int Ref) entry))
            {
                lua.WaitHost?.StopCoroutine(entry.Task);
                luaL_unref(L, LUA_REGISTRYINDEX, entry.Ref);
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e, "coroutine.stop");
        }
    }

    private static void Park(IntPtr L, object? wait, int frames)
    {
        if (lua_type(L, 1) != LUA_TTHREAD)
            throw new LuaArgumentException("waits run inside a coroutine: start one with coroutine.start(f)");
        LuaState lua = LuaState.FromPointer(L);
        Behaviour host = lua.WaitHost ?? throw new LuaArgumentException("no wait host is registered");
        IntPtr key = (IntPtr)lua_topointer(L, 1);
        if (lua.WaitTasks.ContainsKey(key))
            throw new LuaArgumentException("the coroutine is already waiting");
        lua_pushvalue(L, 1);
        // While this reference is held the thread cannot be collected, so its address stays a
        // unique key.
        int coRef = luaL_ref(L, LUA_REGISTRYINDEX);
        try
        {
            // The entry is stored only after the start. That works because each caller passes a
            // wait object or at least one frame, so the task yields before it looks for its entry.
            Coroutine task = host.StartCoroutine(WaitThenResume(lua, key, coRef, wait, frames));
            lua.WaitTasks[key] = (task, coRef);
        }
        catch
        {
            luaL_unref(L, LUA_REGISTRYINDEX, coRef);
            throw;
        }
    }

    private static IEnumerator WaitThenResume(LuaState lua, IntPtr key, int coRef, object? wait, int frames)
    {
        if (wait is not null)
            yield return wait;
        for (int i = 0; i < frames; i++)
            yield return null;
        // Removing the entry before resuming lets the coroutine park itself again during Resume;
        // otherwise Park would report it as already waiting.
        if (lua.IsDisposed || !lua.WaitTasks.Remove(key))
            yield break;
        Resume(lua, coRef);
    }

    private static void Resume(LuaState lua, int coRef)
    {
        IntPtr L = lua.L;
        int top = lua_gettop(L);
        // The traceback function goes in first, at top + 1, the slot that ProtectedCall is given
        // as its error handler.
        lua_rawgeti(L, LUA_REGISTRYINDEX, lua.TracebackRef);
        lua.PushResumer();
        lua_rawgeti(L, LUA_REGISTRYINDEX, coRef);
        // The thread is on the stack now, so the reference can go before the call, and a script
        // error does not leak it.
        luaL_unref(L, LUA_REGISTRYINDEX, coRef);
        if (lua.ProtectedCall(L, 1, 0, top + 1) != 0)
            throw lua.PopError(L, top);
        lua_settop(L, top);
    }

    internal static byte[] ResumeSource => System.Text.Encoding.UTF8.GetBytes(ResumeScript);
}
