using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// The format strings of <c>pb.pack</c>, <c>buffer:pack</c>, <c>pb.unpack</c> and <c>slice:unpack</c>.
/// Each character takes (pack) or gives (unpack) one value:
/// <list type="table">
/// <item><term>v</term><description>varint, unsigned 64-bit</description></item>
/// <item><term>d</term><description>4 bytes little-endian, unsigned (fixed32)</description></item>
/// <item><term>q</term><description>8 bytes little-endian, unsigned (fixed64)</description></item>
/// <item><term>s</term><description>length-delimited bytes: a length varint, then the string</description></item>
/// <item><term>c</term><description>raw bytes: pack writes the string as is; unpack takes the count from the next argument</description></item>
/// <item><term>b</term><description>bool varint</description></item>
/// <item><term>f / F</term><description>float (4 bytes) / double (8 bytes)</description></item>
/// <item><term>i / j / u</term><description>int32 varint (sign-extended) / sint32 zig-zag varint / uint32 varint</description></item>
/// <item><term>x / y</term><description>fixed32 / sfixed32</description></item>
/// <item><term>I / J / U</term><description>int64 varint / sint64 zig-zag varint / uint64 varint</description></item>
/// <item><term>X / Y</term><description>fixed64 / sfixed64</description></item>
/// <item><term>( and )</term><description>pack only: what lies between gets a length prefix (a nested message)</description></item>
/// <item><term>@</term><description>unpack only: gives the cursor's 1-based position in the current view</description></item>
/// <item><term>*</term><description>unpack only: moves the cursor to the 1-based position (in the current view) given by the next argument</description></item>
/// <item><term>+</term><description>unpack only: moves the cursor by the next argument (may be negative)</description></item>
/// </list>
/// Blanks are ignored. 64-bit values pack from numbers or integer strings ("#123", "0x7f") and
/// unpack as the int64 option says. Unpack gives nil for a value that starts at the end of the
/// data and stops there; a value cut off in the middle is an error.
/// </summary>
internal static class PbLuaFormat
{
    public static void Pack(IntPtr L, PbWriter w, int fmtArg, string function)
    {
        string fmt = PbLuaArgs.Text(L, fmtArg, function);
        int arg = fmtArg + 1;
        var marks = new Stack<int>();
        foreach (char c in fmt)
        {
            switch (c)
            {
                case ' ': continue;
                case '(':
                    if (marks.Count >= 100) throw new PbException($"bad argument #{fmtArg} to '{function}' (too many nested '(')");
                    marks.Push(w.BeginLength());
                    continue;
                case ')':
                    if (marks.Count == 0) throw new PbException($"bad argument #{fmtArg} to '{function}' (')' without '(')");
                    w.EndLength(marks.Pop());
                    continue;
            }
            if (lua_type(L, arg) == LUA_TNONE) throw new PbException($"bad argument #{arg} to '{function}' (value expected for format '{c}')");
            switch (c)
            {
                case 'v' or 'U': w.WriteVarint(PbLuaArgs.Integer64(L, arg, function)); break;
                case 'd' or 'x': w.WriteFixed32((uint)Int32Arg(L, arg, function)); break;
                case 'q' or 'X' or 'Y': w.WriteFixed64(PbLuaArgs.Integer64(L, arg, function)); break;
                case 's': w.WriteBytes(PbLuaArgs.Bytes(L, arg, function)); break;
                case 'c': w.WriteRaw(PbLuaArgs.Bytes(L, arg, function)); break;
                case 'b':
                    w.WriteVarint(lua_type(L, arg) == LUA_TNUMBER ? (lua_tonumber(L, arg) != 0 ? 1UL : 0UL) : (ulong)lua_toboolean(L, arg));
                    break;
                case 'f': w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)PbLuaArgs.Number(L, arg, function))); break;
                case 'F': w.WriteFixed64(BitConverter.DoubleToUInt64Bits(PbLuaArgs.Number(L, arg, function))); break;
                case 'i': w.WriteVarint((ulong)(long)Int32Arg(L, arg, function)); break;
                case 'j': w.WriteVarint(PbWire.ZigZag32(Int32Arg(L, arg, function))); break;
                case 'u': w.WriteVarint((uint)Int32Arg(L, arg, function)); break;
                case 'y': w.WriteFixed32((uint)Int32Arg(L, arg, function)); break;
                case 'I': w.WriteVarint(PbLuaArgs.Integer64(L, arg, function)); break;
                case 'J': w.WriteVarint(PbWire.ZigZag64((long)PbLuaArgs.Integer64(L, arg, function))); break;
                default: throw new PbException($"bad argument #{fmtArg} to '{function}' (invalid format character '{c}')");
            }
            arg++;
        }
        if (marks.Count > 0) throw new PbException($"bad argument #{fmtArg} to '{function}' ('(' without ')')");
    }

    private static int Int32Arg(IntPtr L, int arg, string function)
    {
        long v = (long)PbLuaArgs.Integer64(L, arg, function);
        if (v < int.MinValue || v > uint.MaxValue) throw new PbException($"bad argument #{arg} to '{function}' (number {v} does not fit in 32 bits)");
        return (int)(uint)(v & 0xFFFFFFFF);
    }

    /// <summary>Pushes the values <paramref name="fmtArg"/>'s format reads from <paramref name="slice"/>; returns how many.</summary>
    public static int Unpack(IntPtr L, PbLuaState s, PbSlice slice, int fmtArg, string function)
    {
        string fmt = PbLuaArgs.Text(L, fmtArg, function);
        int arg = fmtArg + 1;
        int pushed = 0;
        foreach (char c in fmt)
        {
            if (c == ' ') continue;
            if (lua_checkstack(L, 2) == 0) throw new PbException("Lua stack overflow");
            switch (c)
            {
                case '@': lua_pushnumber(L, slice.Position - slice.Start + 1); pushed++; continue;
                case '*': slice.Position = slice.Start + PbLuaArgs.OptInt(L, arg++, function, 1) - 1; continue;
                case '+': slice.Position += PbLuaArgs.OptInt(L, arg++, function, 0); continue;
            }
            if (slice.RemainingLength == 0)
            {
                lua_pushnil(L);
                return pushed + 1;
            }
            switch (c)
            {
                case 'v' or 'U': PbDecoder.PushInt64(s.Stack, slice.ReadVarint(), false, s.Options); break;
                case 'd' or 'x': lua_pushnumber(L, slice.ReadFixed32()); break;
                case 'q' or 'X': PbDecoder.PushInt64(s.Stack, slice.ReadFixed64(), false, s.Options); break;
                case 'Y': PbDecoder.PushInt64(s.Stack, slice.ReadFixed64(), true, s.Options); break;
                case 's': lua_pushstring(L, slice.ReadBytes()); break;
                case 'c': lua_pushstring(L, slice.ReadRaw(PbLuaArgs.OptInt(L, arg++, function, 0))); break;
                case 'b': lua_pushboolean(L, slice.ReadVarint() != 0 ? 1 : 0); break;
                case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(slice.ReadFixed32())); break;
                case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(slice.ReadFixed64())); break;
                case 'i': lua_pushnumber(L, (int)slice.ReadVarint()); break;
                case 'j': lua_pushnumber(L, PbWire.UnZigZag32((uint)slice.ReadVarint())); break;
                case 'u': lua_pushnumber(L, (uint)slice.ReadVarint()); break;
                case 'y': lua_pushnumber(L, (int)slice.ReadFixed32()); break;
                case 'I': PbDecoder.PushInt64(s.Stack, slice.ReadVarint(), true, s.Options); break;
                case 'J': PbDecoder.PushInt64(s.Stack, (ulong)PbWire.UnZigZag64(slice.ReadVarint()), true, s.Options); break;
                default: throw new PbException($"bad argument #{fmtArg} to '{function}' (invalid format character '{c}')");
            }
            pushed++;
        }
        return pushed;
    }
}
