/*
 * Gives Lua scripts a reader object over wire-format bytes. Each native entry point hands a body
 * to PbLuaModules.Run; apart from new, a body resolves argument 1 to its slice, works on it,
 * leaves its results on the Lua stack and returns their count. The cursor and nested views live in
 * the PbSlice, which the userdata reaches through a boxed handle. Offsets and levels are
 * zero-based here and become one-based when pushed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// "pb.slice": a wire reader. <c>new(data [, i [, j]])</c> makes one over a copy of the bytes,
/// <c>s:unpack(fmt, ...)</c> reads values (formats as in <see cref="PbLuaFormat"/>),
/// <c>s:enter()</c> enters the length-delimited value at the cursor (<c>s:enter(i, j)</c> a range
/// of the current view) and returns s, <c>s:leave([n])</c> leaves n views and returns s and the
/// level, <c>s:level()</c> the nesting level (<c>s:level(n)</c>: the cursor, start and end of
/// level n, 1-based), <c>s:len()</c> or <c>#s</c> the bytes left in the current view,
/// <c>s:reset([data [, i [, j]]])</c>, <c>s:delete()</c>.
/// </summary>
internal static unsafe class PbLuaSlice
{
    public const string MetatableName = "corvane.pb.slice";

    /// <summary>
    /// Pointer types cannot be tuple type arguments, so the address travels as an IntPtr.
    /// </summary>
    private static IntPtr F(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    public static (string, IntPtr)[] Functions =>
    [
        ("new", F(&New)), ("unpack", F(&Unpack)), ("level", F(&Level)), ("enter", F(&Enter)), ("leave", F(&Leave)),
        ("len", F(&Len)), ("reset", F(&Reset)), ("delete", F(&Delete)), ("tostring", F(&ToString)),
    ];

    /// <summary>The slice at <paramref name="arg"/>; the handle slot holds a box so reset can swap the slice.</summary>
    public static PbSlice Check(IntPtr L, int arg, string function) =>
        PbLuaUserdata.Check<StrongBox<PbSlice>>(L, arg, function, MetatableName, "pb.Slice").Value!;

    private static StrongBox<PbSlice> CheckBox(IntPtr L, int arg, string function) =>
        PbLuaUserdata.Check<StrongBox<PbSlice>>(L, arg, function, MetatableName, "pb.Slice");

    /// <summary>
    /// C# code cannot call an UnmanagedCallersOnly method, and no exception may escape one into
    /// native code, so the work sits in a separate body.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int New(IntPtr L) => PbLuaModules.Run(L, &NewBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Unpack(IntPtr L) => PbLuaModules.Run(L, &UnpackBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Level(IntPtr L) => PbLuaModules.Run(L, &LevelBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Enter(IntPtr L) => PbLuaModules.Run(L, &EnterBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Leave(IntPtr L) => PbLuaModules.Run(L, &LeaveBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Len(IntPtr L) => PbLuaModules.Run(L, &LenBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Reset(IntPtr L) => PbLuaModules.Run(L, &ResetBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Delete(IntPtr L) => PbLuaModules.Run(L, &DeleteBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int ToString(IntPtr L) => PbLuaModules.Run(L, &ToStringBody);

    private static PbSlice Make(IntPtr L, int dataArg, string function)
    {
        // LUA_TNONE is -1 and LUA_TNIL is 0, so a missing or nil argument gives an empty slice and
        // any range is ignored.
        if (lua_type(L, dataArg) <= LUA_TNIL) return new PbSlice([]);
        ReadOnlySpan<byte> data = PbLuaArgs.Bytes(L, dataArg, function);
        (int start, int len) = PbLuaArgs.Range(L, dataArg + 1, dataArg + 2, data.Length, function);
        // The slice outlives this call, so it owns its bytes instead of pointing into the Lua
        // argument.
        return new PbSlice(data.Slice(start, len).ToArray());
    }

    private static int NewBody(IntPtr L, PbLuaState s)
    {
        // A method-style call such as m:new(data) passes the table as argument 1, which moves data
        // to 2; m.new(data) has it at 1.
        int from = lua_type(L, 1) == LUA_TTABLE ? 2 : 1;
        PbLuaUserdata.Push(L, new StrongBox<PbSlice>(Make(L, from, "new")), MetatableName);
        return 1;
    }

    private static int UnpackBody(IntPtr L, PbLuaState s) => PbLuaFormat.Unpack(L, s, Check(L, 1, "unpack"), 2, "unpack");

    private static int LevelBody(IntPtr L, PbLuaState s)
    {
        PbSlice slice = Check(L, 1, "level");
        if (lua_type(L, 2) <= LUA_TNIL)
        {
            lua_pushnumber(L, slice.Level + 1);
            return 1;
        }
        int n = PbLuaArgs.OptInt(L, 2, "level", slice.Level + 1);
        // Details exist for the current level alone: at level 2, level(2) gives three numbers and
        // level(1) a single nil.
        if (n != slice.Level + 1)
        {
            lua_pushnil(L);
            return 1;
        }
        // End is exclusive, so it already equals the one-based last index: Position 3, Start 2,
        // End 5 are pushed as 4, 3, 5.
        lua_pushnumber(L, slice.Position + 1);
        lua_pushnumber(L, slice.Start + 1);
        lua_pushnumber(L, slice.End);
        return 3;
    }

    private static int EnterBody(IntPtr L, PbLuaState s)
    {
        PbSlice slice = Check(L, 1, "enter");
        if (lua_type(L, 2) <= LUA_TNIL) slice.Enter();
        else
        {
            // The range counts from the start of the current view, not from the cursor, so bytes
            // already read can be entered again.
            int length = slice.End - slice.Start;
            (int start, int len) = PbLuaArgs.Range(L, 2, 3, length, "enter");
            slice.Enter(start, len);
        }
        lua_settop(L, 1);
        return 1;
    }

    private static int LeaveBody(IntPtr L, PbLuaState s)
    {
        PbSlice slice = Check(L, 1, "leave");
        int level = slice.Leave(PbLuaArgs.OptInt(L, 2, "leave", 1));
        // Runs after n is read, since it drops that argument; the slice then sits below the level
        // as first result.
        lua_settop(L, 1);
        lua_pushnumber(L, level + 1);
        return 2;
    }

    private static int LenBody(IntPtr L, PbLuaState s)
    {
        lua_pushnumber(L, Check(L, 1, "len").RemainingLength);
        return 1;
    }

    private static int ResetBody(IntPtr L, PbLuaState s)
    {
        StrongBox<PbSlice> box = CheckBox(L, 1, "reset");
        // Make throws on bad arguments before the assignment happens, so a failed reset keeps the
        // old slice and its cursor.
        box.Value = Make(L, 2, "reset");
        lua_settop(L, 1);
        return 1;
    }

    private static int DeleteBody(IntPtr L, PbLuaState s)
    {
        // Called only for its throw: Delete reads the handle slot without checking what argument 1
        // is.
        CheckBox(L, 1, "delete");
        PbLuaUserdata.Delete(L, 1);
        return 0;
    }

    private static int ToStringBody(IntPtr L, PbLuaState s)
    {
        PbSlice slice = Check(L, 1, "tostring");
        lua_pushstring(L, Encoding.ASCII.GetBytes($"pb.Slice: {slice.RemainingLength} bytes left, level {slice.Level + 1}"));
        return 1;
    }
}
