/*
 * Supplies native-callable functions that tests register in a Lua state to exercise calls, errors,
 * re-entry and closing the VM. Install puts them in the class "fn" of the module "test", and Lua
 * then enters them through function pointers with the state as their argument. Each one reads its
 * arguments from the Lua stack, pushes its results and returns how many it pushed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tether.Tests.Support;

/// <summary>Hand-written C functions in the layer's convention, for tests that need no generator.</summary>
internal static unsafe class TestFunctions
{
    /// <summary>
    /// Add raises this before it checks its arguments, so failed calls count too. Nothing in this
    /// class resets it, so compare with a value read beforehand.
    /// </summary>
    public static int Calls;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Add(IntPtr L)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process. The catch turns it into a Lua error, and the value RaiseError gives has to be
        // returned unchanged.
        try
        {
            Calls++;
            LuaStack.PushNumber(L, LuaStack.CheckNumber(L, 1) + LuaStack.CheckNumber(L, 2));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e, "Add");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Throw(IntPtr L)
    {
        try
        {
            throw new InvalidOperationException("boom from C#");
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    // Calls the Lua function at 1 with argument 2 and returns its result: a C# frame between two Lua frames.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallBack(IntPtr L)
    {
        try
        {
            using LuaFunction f = LuaStack.CheckFunction(L, 1)!;
            // The function handle is disposed as the try block is left, also on an exception, and
            // so before RaiseError runs.
            double r = f.Invoke<double, double>(LuaStack.CheckNumber(L, 2));
            LuaStack.PushNumber(L, r);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    // Echoes a string argument (NULs, UTF-8) and its byte length.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Echo(IntPtr L)
    {
        try
        {
            string s = LuaStack.CheckString(L, 1)!;
            LuaStack.PushString(L, s);
            // The byte count differs from the string's length outside ASCII: "é" is one char but
            // counts as 2.
            LuaStack.PushNumber(L, System.Text.Encoding.UTF8.GetByteCount(s));
            return 2;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Empty(IntPtr L) => 0;

    // Disposes the VM from inside a script call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CloseVm(IntPtr L)
    {
        try
        {
            // On the success path nothing touches L after the Dispose, and 0 reports no results.
            LuaState.FromPointer(L).Dispose();
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    /// <summary>
    /// The calls nest: the module is opened first, then the class, and functions are added before
    /// EndClass and End close them.
    /// </summary>
    public static void Install(LuaState lua)
    {
        var r = lua.BeginRegistration();
        r.BeginModule("test");
        r.BeginStaticClass(typeof(TestFunctions), "fn");
        r.RegFunction("Add", &Add);
        r.RegFunction("Throw", &Throw);
        r.RegFunction("CallBack", &CallBack);
        r.RegFunction("Echo", &Echo);
        r.RegFunction("Empty", &Empty);
        r.RegFunction("CloseVm", &CloseVm);
        r.EndClass();
        r.End();
    }
}
