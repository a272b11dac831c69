/*
 * Exposes a PbWriter to Lua as a buffer object that scripts fill, read and empty. Lua enters
 * through the unmanaged entry points listed in Functions, and each hands its managed body to
 * PbLuaModules.Run. NewBody wraps a fresh writer in a userdata, and the other bodies get that
 * writer back through Check before they touch it. All state lives in that writer, so nothing is
 * kept in this class between calls. A body leaves its results on top of the Lua stack and returns
 * how many there are.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// "pb.buffer": a wire writer. <c>new(...)</c> makes one (strings given are written raw),
/// <c>b:pack(fmt, ...)</c> appends values (formats as in <see cref="PbLuaFormat"/>) and returns b,
/// <c>b:len()</c> or <c>#b</c>, <c>b:result([i [, j]])</c> the bytes, <c>b:reset(...)</c> empties it
/// (then writes the strings given), <c>b:tohex([i [, j]])</c>, <c>b:delete()</c>.
/// </summary>
internal static unsafe class PbLuaBuffer
{
    /// <summary>
    /// NewBody passes this name when it pushes the writer and Check passes it when it reads one
    /// back, so both sides must keep using the same constant.
    /// </summary>
    public const string MetatableName = "corvane.pb.buffer";

    /// <summary>
    /// Function pointers cannot be type arguments of a tuple, so they are stored as IntPtr.
    /// </summary>
    private static IntPtr F(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    public static (string, IntPtr)[] Functions =>
    [
        ("new", F(&New)), ("pack", F(&Pack)), ("len", F(&Len)), ("result", F(&Result)), ("reset", F(&Reset)),
        ("tohex", F(&ToHex)), ("delete", F(&Delete)), ("tostring", F(&ToString)),
    ];

    /// <summary>
    /// Also used by pb.encode for its optional target buffer and by pb.result.
    /// </summary>
    public static PbWriter Check(IntPtr L, int arg, string function) =>
        PbLuaUserdata.Check<PbWriter>(L, arg, function, MetatableName, "pb.Buffer");

    /// <summary>
    /// The bodies throw PbException on bad arguments, and a managed exception must not escape an
    /// unmanaged entry point, so the body is passed to Run instead of being written here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int New(IntPtr L) => PbLuaModules.Run(L, &NewBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Pack(IntPtr L) => PbLuaModules.Run(L, &PackBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Len(IntPtr L) => PbLuaModules.Run(L, &LenBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Result(IntPtr L) => PbLuaModules.Run(L, &ResultBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Reset(IntPtr L) => PbLuaModules.Run(L, &ResetBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int ToHex(IntPtr L) => PbLuaModules.Run(L, &ToHexBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Delete(IntPtr L) => PbLuaModules.Run(L, &DeleteBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int ToString(IntPtr L) => PbLuaModules.Run(L, &ToStringBody);

    /// <summary>
    /// Appends arguments from index from up to the top with no length prefix. Numbers are taken as
    /// their Lua text. A bad argument throws after the ones before it have been written.
    /// </summary>
    private static void WriteStrings(IntPtr L, PbWriter w, int from, string function)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++) w.WriteRaw(PbLuaArgs.Bytes(L, i, function));
    }

    private static int NewBody(IntPtr L, PbLuaState s)
    {
        // The writer is filled before it is pushed, so a bad argument throws before any Lua object
        // exists.
        var w = new PbWriter();
        // new() may be called as buffer.new(...) or buffer:new(...).
        int from = lua_type(L, 1) == LUA_TTABLE ? 2 : 1;
        WriteStrings(L, w, from, "new");
        PbLuaUserdata.Push(L, w, MetatableName);
        return 1;
    }

    private static int PackBody(IntPtr L, PbLuaState s)
    {
        PbWriter w = Check(L, 1, "pack");
        PbLuaFormat.Pack(L, w, 2, "pack");
        // Dropping everything above slot 1 leaves the buffer itself as the result, which lets pack
        // calls be chained.
        lua_settop(L, 1);
        return 1;
    }

    private static int LenBody(IntPtr L, PbLuaState s)
    {
        lua_pushnumber(L, Check(L, 1, "len").Length);
        return 1;
    }

    private static int ResultBody(IntPtr L, PbLuaState s)
    {
        // With 5 bytes written, result(2, -2) gives j = 5 - 2 + 1 = 4, hence start 1 and length 3.
        // An empty buffer gives (0, 0) and so an empty string.
        PbWriter w = Check(L, 1, "result");
        (int start, int len) = PbLuaArgs.Range(L, 2, 3, w.Length, "result");
        lua_pushstring(L, w.WrittenSpan.Slice(start, len));
        return 1;
    }

    private static int ResetBody(IntPtr L, PbLuaState s)
    {
        PbWriter w = Check(L, 1, "reset");
        // The memory is kept for reuse. Clearing comes before writing, so a bad argument leaves
        // the old content gone.
        w.Reset();
        WriteStrings(L, w, 2, "reset");
        lua_settop(L, 1);
        return 1;
    }

    private static int ToHexBody(IntPtr L, PbLuaState s)
    {
        PbWriter w = Check(L, 1, "tohex");
        (int start, int len) = PbLuaArgs.Range(L, 2, 3, w.Length, "tohex");
        lua_pushstring(L, Encoding.ASCII.GetBytes(PbHex.ToHex(w.WrittenSpan.Slice(start, len))));
        return 1;
    }

    private static int DeleteBody(IntPtr L, PbLuaState s)
    {
        // Called only for its type check, so that Delete is not reached with some other value in
        // slot 1.
        Check(L, 1, "delete");
        PbLuaUserdata.Delete(L, 1);
        return 0;
    }

    private static int ToStringBody(IntPtr L, PbLuaState s)
    {
        PbWriter w = Check(L, 1, "tostring");
        lua_pushstring(L, Encoding.ASCII.GetBytes($"pb.Buffer: {w.Length} bytes"));
        return 1;
    }
}
