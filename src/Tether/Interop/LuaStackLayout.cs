using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tether.Interop.LuaNative;

namespace Tether.Interop;

/// <summary>
/// Where LuaJIT keeps a thread's stack base and top in its <c>lua_State</c>, so a number argument is
/// read straight from its slot: the C API call costs more than the read (about a tenth of an empty
/// call per argument). The C API does not publish the layout and it differs between builds (8-byte
/// references in 64-bit GC mode, 4-byte ones otherwise), so one probe call finds it and checks it
/// against the C API; when nothing matches, <see cref="BaseOffset"/> is 0 and every read goes
/// through the C API.
/// </summary>
internal static unsafe class LuaStackLayout
{
    // A number's slot holds the double itself. Every other type is tagged in the top bits of a NaN
    // above this one (LuaJIT stores every NaN number as this canonical value), in either GC mode.
    public const ulong LargestNumberBits = 0xFFF8_0000_0000_0000;

    // The probe's arguments: a negative number, a large one and the canonical NaN.
    private static readonly double[] ProbeArguments = [-2.25, 1e300, double.NaN];

    private static int _found;

    /// <summary>The byte offset of the stack base pointer (the top pointer follows it); 0 when unknown.</summary>
    public static readonly int BaseOffset = Probe();

    /// <summary>Reads stack slot <paramref name="index"/> (1-based) if it holds a number; false sends the caller to the C API.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadNumber(IntPtr L, int index, out double value)
    {
        if (BaseOffset != 0 && index > 0)
        {
            ulong* slot = *(ulong**)((byte*)L + BaseOffset) + (index - 1);
            if (slot < *(ulong**)((byte*)L + BaseOffset + sizeof(IntPtr)) && *slot <= LargestNumberBits)
            {
                value = BitConverter.UInt64BitsToDouble(*slot);
                return true;
            }
        }
        value = 0;
        return false;
    }

    private static int Probe()
    {
        TetherLibraries.EnsureLoaded();
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero)
            return 0;
        try
        {
            lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Find, 0);
            foreach (double d in ProbeArguments)
                lua_pushnumber(L, d);
            // The probe checks the candidate's reads against the C API's; a found layout must also
            // survive a call on a grown stack.
            if (lua_pcall(L, ProbeArguments.Length, 0, 0) != 0 || _found == 0)
                return 0;
            int first = _found;
            _found = 0;
            lua_checkstack(L, 5000);
            lua_settop(L, 3000);
            lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Find, 0);
            foreach (double d in ProbeArguments)
                lua_pushnumber(L, d);
            return lua_pcall(L, ProbeArguments.Length, 0, 0) == 0 && _found == first ? first : 0;
        }
        finally
        {
            lua_close(L);
        }
    }

    // Finds the one offset at which a base and top pointer frame exactly the arguments, as the C
    // API reads them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Find(IntPtr L)
    {
        int n = lua_gettop(L);
        if (n != ProbeArguments.Length)
            return 0;
        int found = 0;
        // The pointers follow the header and two references: 16 bytes in, or 32 with 8-byte references.
        for (int offset = 8; offset <= 48; offset += 8)
        {
            ulong* b = *(ulong**)((byte*)L + offset);
            ulong* t = *(ulong**)((byte*)L + offset + sizeof(IntPtr));
            if (t - b != n)
                continue;
            bool same = true;
            for (int i = 0; i < n && same; i++)
            {
                double viaApi = lua_tonumber(L, i + 1);
                same = lua_type(L, i + 1) == LUA_TNUMBER && b[i] <= LargestNumberBits
                    && BitConverter.DoubleToUInt64Bits(viaApi) == b[i];
            }
            if (!same)
                continue;
            if (found != 0)
                return 0; // two candidates: trust neither
            found = offset;
        }
        _found = found;
        return 0;
    }
}
