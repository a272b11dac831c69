using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using global::Tether;

namespace Corvane.Bench.Tether;

/// <summary>The floor: an empty C function registered and called through the same path as the bindings.</summary>
internal static unsafe class FloorFunction
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Empty(IntPtr L)
    {
        try
        {
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    public static void Register(LuaState lua)
    {
        LuaRegistrar r = lua.BeginRegistration();
        r.BeginStaticClass(typeof(FloorFunction), "Floor");
        // As a bound static void method without arguments is: through the fixed-arity trampoline.
        r.RegFunction("Empty", &Empty, 0);
        r.EndClass();
        r.End();
    }
}
