using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>Argument checks for the module functions; failures become "bad argument" errors.</summary>
internal static unsafe class PbLuaArgs
{
    public static string TypeName(IntPtr L, int index) => lua_type(L, index) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    public static PbException Bad(IntPtr L, int arg, string function, string expected) =>
        new($"bad argument #{arg} to '{function}' ({expected} expected, got {TypeName(L, arg)})");

    /// <summary>The bytes of the string (or number, as Lua converts it) at <paramref name="arg"/>.</summary>
    public static ReadOnlySpan<byte> Bytes(IntPtr L, int arg, string function)
    {
        int t = lua_type(L, arg);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Bad(L, arg, function, "string");
        nuint len;
        byte* p = lua_tolstring(L, arg, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Wire data at <paramref name="arg"/>: a string, the binding layer's byte array, or a pb.slice
    /// (its bytes left); null when the value is none of these.
    /// </summary>
    public static ReadOnlySpan<byte> Data(IntPtr L, int arg, string function)
    {
        int t = lua_type(L, arg);
        if (t == LUA_TSTRING) return Bytes(L, arg, function);
        if (t == LUA_TUSERDATA && lua_getmetatable(L, arg) != 0)
        {
            // Only a userdata with the byte-array metatable has the byte-array layout.
            LuaState? vm = LuaState.TryFromPointer(L);
            if (vm != null)
            {
                vm.PushByteArrayMetatable(L);
                bool isBytes = lua_rawequal(L, -1, -2) != 0;
                lua_settop(L, -3);
                if (isBytes && Tether.Interop.ByteArrayUserdata.TryGet(L, arg, out ReadOnlySpan<byte> bytes)) return bytes;
            }
            else lua_settop(L, -2);
            return PbLuaSlice.Check(L, arg, function).Remaining;
        }
        throw Bad(L, arg, function, "string");
    }

    public static string Text(IntPtr L, int arg, string function) => Encoding.UTF8.GetString(Bytes(L, arg, function));

    public static string? ToText(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, index, &len);
        return Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static double Number(IntPtr L, int arg, string function)
    {
        int isnum;
        double d = lua_tonumberx(L, arg, &isnum);
        if (isnum == 0) throw Bad(L, arg, function, "number");
        return d;
    }

    public static int OptInt(IntPtr L, int arg, string function, int fallback) =>
        lua_type(L, arg) <= LUA_TNIL ? fallback : (int)Math.Clamp(Math.Truncate(Number(L, arg, function)), int.MinValue, int.MaxValue);

    /// <summary>64-bit bits from a number or an integer string ("#123", "0x7f").</summary>
    public static ulong Integer64(IntPtr L, int arg, string function)
    {
        int t = lua_type(L, arg);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, arg);
            return PbNumbers.FromDouble(d) ?? throw new PbException($"bad argument #{arg} to '{function}' (number {PbNumbers.FormatNumber(d)} has no 64-bit integer value)");
        }
        if (t == LUA_TSTRING)
        {
            ReadOnlySpan<byte> s = Bytes(L, arg, function);
            return PbNumbers.ParseInteger(s) ?? throw new PbException($"bad argument #{arg} to '{function}' (integer expected, got string '{Encoding.UTF8.GetString(s)}')");
        }
        throw Bad(L, arg, function, "number");
    }

    /// <summary>Lua's string.sub range rules: 1-based, negative from the end, clamped.</summary>
    public static (int Start, int Length) Range(IntPtr L, int argI, int argJ, int length, string function)
    {
        long i = OptInt(L, argI, function, 1);
        long j = OptInt(L, argJ, function, -1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)(j - i + 1));
    }

    /// <summary>Pushes a 64-bit value exactly: a number while it fits a double's 53 bits, otherwise a "#123" string.</summary>
    public static void PushExact64(IntPtr L, ulong bits, bool signed)
    {
        const long limit = 1L << 53;
        bool fits = signed ? (long)bits is >= -limit and <= limit : bits <= limit;
        if (fits) lua_pushnumber(L, signed ? (long)bits : (double)bits);
        else lua_pushstring(L, Encoding.ASCII.GetBytes(PbNumbers.Format(bits, signed, hex: false)));
    }
}
