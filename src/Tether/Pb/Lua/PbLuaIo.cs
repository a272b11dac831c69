using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// "pb.io": <c>read([file])</c> gives a file's bytes (standard input without a name),
/// <c>write(...)</c> writes strings to standard output, <c>dump(file, ...)</c> writes strings to a
/// file. As Lua's io library does, a failing file gives nil and the reason; on success read gives
/// the data, write and dump give true.
/// </summary>
internal static unsafe class PbLuaIo
{
    private static IntPtr F(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    public static (string, IntPtr)[] Functions => [("read", F(&Read)), ("write", F(&Write)), ("dump", F(&Dump))];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Read(IntPtr L) => PbLuaModules.Run(L, &ReadBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Write(IntPtr L) => PbLuaModules.Run(L, &WriteBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Dump(IntPtr L) => PbLuaModules.Run(L, &DumpBody);

    private static int Failure(IntPtr L, string path, Exception e)
    {
        lua_pushnil(L);
        lua_pushstring(L, Encoding.UTF8.GetBytes($"{path}: {e.Message}"));
        return 2;
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static int ReadBody(IntPtr L, PbLuaState s)
    {
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            using var ms = new MemoryStream();
            // The process's standard streams stay open: only the wrapper is dropped.
            Console.OpenStandardInput().CopyTo(ms);
            lua_pushstring(L, ms.ToArray());
            return 1;
        }
        string path = PbLuaArgs.Text(L, 1, "read");
        try
        {
            lua_pushstring(L, File.ReadAllBytes(path));
            return 1;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Failure(L, path, e);
        }
    }

    private static void WriteAll(IntPtr L, Stream to, int from, string function)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++) to.Write(PbLuaArgs.Bytes(L, i, function));
    }

    private static int WriteBody(IntPtr L, PbLuaState s)
    {
        Stream stdout = Console.OpenStandardOutput();
        WriteAll(L, stdout, 1, "write");
        stdout.Flush();
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int DumpBody(IntPtr L, PbLuaState s)
    {
        string path = PbLuaArgs.Text(L, 1, "dump");
        try
        {
            using (FileStream f = File.Create(path)) WriteAll(L, f, 2, "dump");
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Failure(L, path, e);
        }
    }
}
