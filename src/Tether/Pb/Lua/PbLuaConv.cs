/*
 * Converts single values between Lua numbers and their protobuf integer or bit forms, without any
 * schema or buffer. The integer functions share one path: Int reads argument 1 as 64 bits, applies
 * a PbConv function and pushes the result exactly. The float and double functions differ because
 * one side of the conversion is a real number, read or pushed as such. Nothing is stored between
 * calls, and the Lua entry points only route their bodies through PbLuaModules.Run.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// "pb.conv": encode_/decode_ int32, uint32, sint32, sint64, float, double (see <see cref="PbConv"/>).
/// Integers are taken as numbers or integer strings; 64-bit results that a double cannot hold
/// exactly come back as "#123" strings, which every 64-bit input here and in "pb" accepts.
/// </summary>
internal static unsafe class PbLuaConv
{
    private static IntPtr F(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    /// <summary>
    /// The names are what Lua sees; the array is built anew on each read of the property.
    /// </summary>
    public static (string, IntPtr)[] Functions =>
    [
        ("encode_int32", F(&EncodeInt32)), ("decode_int32", F(&DecodeInt32)),
        ("encode_uint32", F(&EncodeUInt32)), ("decode_uint32", F(&DecodeUInt32)),
        ("encode_sint32", F(&EncodeSInt32)), ("decode_sint32", F(&DecodeSInt32)),
        ("encode_sint64", F(&EncodeSInt64)), ("decode_sint64", F(&DecodeSInt64)),
        ("encode_float", F(&EncodeFloat)), ("decode_float", F(&DecodeFloat)),
        ("encode_double", F(&EncodeDouble)), ("decode_double", F(&DecodeDouble)),
    ];

    /// <summary>
    /// Lua calls this address directly with the C calling convention. Argument errors are thrown in
    /// the body, which therefore runs under Run and not straight in the unmanaged frame.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int EncodeInt32(IntPtr L) => PbLuaModules.Run(L, &EncodeInt32Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int DecodeInt32(IntPtr L) => PbLuaModules.Run(L, &DecodeInt32Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int EncodeUInt32(IntPtr L) => PbLuaModules.Run(L, &EncodeUInt32Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int DecodeUInt32(IntPtr L) => PbLuaModules.Run(L, &DecodeUInt32Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int EncodeSInt32(IntPtr L) => PbLuaModules.Run(L, &EncodeSInt32Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int DecodeSInt32(IntPtr L) => PbLuaModules.Run(L, &DecodeSInt32Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int EncodeSInt64(IntPtr L) => PbLuaModules.Run(L, &EncodeSInt64Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int DecodeSInt64(IntPtr L) => PbLuaModules.Run(L, &DecodeSInt64Body);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int EncodeFloat(IntPtr L) => PbLuaModules.Run(L, &EncodeFloatBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int DecodeFloat(IntPtr L) => PbLuaModules.Run(L, &DecodeFloatBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int EncodeDouble(IntPtr L) => PbLuaModules.Run(L, &EncodeDoubleBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int DecodeDouble(IntPtr L) => PbLuaModules.Run(L, &DecodeDoubleBody);

    /// <summary>
    /// The signed flag does not affect conv; it only decides how PushExact64 reads the resulting
    /// bits. With all 64 bits set, signed gives the number -1, while unsigned is above 2^53 and
    /// comes out as a "#" string.
    /// </summary>
    private static int Int(IntPtr L, string function, Func<ulong, ulong> conv, bool signed)
    {
        PbLuaArgs.PushExact64(L, conv(PbLuaArgs.Integer64(L, 1, function)), signed);
        return 1;
    }

    /// <summary>
    /// The encode functions push their result as unsigned, since it stands for wire bits and not
    /// for a signed quantity.
    /// </summary>
    private static int EncodeInt32Body(IntPtr L, PbLuaState s) => Int(L, "encode_int32", PbConv.EncodeInt32, false);
    /// <summary>
    /// Signed, so that a negative result reaches Lua as a negative number and not as a huge
    /// unsigned one.
    /// </summary>
    private static int DecodeInt32Body(IntPtr L, PbLuaState s) => Int(L, "decode_int32", PbConv.DecodeInt32, true);
    private static int EncodeUInt32Body(IntPtr L, PbLuaState s) => Int(L, "encode_uint32", PbConv.EncodeUInt32, false);
    private static int DecodeUInt32Body(IntPtr L, PbLuaState s) => Int(L, "decode_uint32", PbConv.DecodeUInt32, false);
    private static int EncodeSInt32Body(IntPtr L, PbLuaState s) => Int(L, "encode_sint32", PbConv.EncodeSInt32, false);
    private static int DecodeSInt32Body(IntPtr L, PbLuaState s) => Int(L, "decode_sint32", PbConv.DecodeSInt32, true);
    private static int EncodeSInt64Body(IntPtr L, PbLuaState s) => Int(L, "encode_sint64", PbConv.EncodeSInt64, false);
    private static int DecodeSInt64Body(IntPtr L, PbLuaState s) => Int(L, "decode_sint64", PbConv.DecodeSInt64, true);

    private static int EncodeFloatBody(IntPtr L, PbLuaState s)
    {
        // Number also accepts a numeric string, because lua_tonumberx converts it. The result is
        // pushed as a plain number, without the exactness check that encode_double needs.
        lua_pushnumber(L, PbConv.EncodeFloat(PbLuaArgs.Number(L, 1, "encode_float")));
        return 1;
    }

    private static int DecodeFloatBody(IntPtr L, PbLuaState s)
    {
        // The input is a bit pattern and not a real number, so it is read through Integer64, which
        // also takes integer strings.
        lua_pushnumber(L, PbConv.DecodeFloat(PbLuaArgs.Integer64(L, 1, "decode_float")));
        return 1;
    }

    private static int EncodeDoubleBody(IntPtr L, PbLuaState s)
    {
        // The IEEE bits of 1.0 are 4607182418800017408, far above 2^53, so results of that size go
        // back as "#" strings. As Lua numbers they could lose their low bits.
        PbLuaArgs.PushExact64(L, PbConv.EncodeDouble(PbLuaArgs.Number(L, 1, "encode_double")), signed: false);
        return 1;
    }

    private static int DecodeDoubleBody(IntPtr L, PbLuaState s)
    {
        // Integer64 accepts the "#" strings that encode_double returns, so such a result can be
        // passed back unchanged.
        lua_pushnumber(L, PbConv.DecodeDouble(PbLuaArgs.Integer64(L, 1, "decode_double")));
        return 1;
    }
}
