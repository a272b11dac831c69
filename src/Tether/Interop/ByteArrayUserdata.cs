using System.Runtime.InteropServices;
using static Tether.Interop.LuaNative;

namespace Tether.Interop;

/// <summary>
/// <c>byte[]</c> in Lua: a userdata holding a copy of the bytes after an 8-byte header. A copy, not a
/// handle, because payloads are short and mostly fresh: no object-table slot, no finalizer, and Lua
/// cannot change a C# array behind its owner's back.
/// </summary>
internal static unsafe class ByteArrayUserdata
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public int Tag;
        public int Length;
    }

    public static void Push(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        Header* h = (Header*)lua_newuserdata(L, (nuint)(sizeof(Header) + bytes.Length));
        h->Tag = ObjectUserdata.BytesTag;
        h->Length = bytes.Length;
        bytes.CopyTo(new Span<byte>(h + 1, bytes.Length));
        LuaState.FromPointer(L).PushByteArrayMetatable(L);
        lua_setmetatable(L, -2);
    }

    public static bool TryGet(IntPtr L, int index, out ReadOnlySpan<byte> bytes)
    {
        Header* h = (Header*)lua_touserdata(L, index);
        if (h == null || h->Tag != ObjectUserdata.BytesTag)
        {
            bytes = default;
            return false;
        }
        bytes = new ReadOnlySpan<byte>(h + 1, h->Length);
        return true;
    }

    public static Span<byte> GetWritable(IntPtr L, int index)
    {
        Header* h = (Header*)lua_touserdata(L, index);
        if (h == null || h->Tag != ObjectUserdata.BytesTag)
            throw new LuaArgumentException("bad argument #1 (byte array expected)");
        return new Span<byte>(h + 1, h->Length);
    }

    // Metamethods. __index and __len are Lua (FFI reads of this layout); these are C# because they
    // write or copy. Indexes are 1-based as everywhere in Lua.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static int NewIndex(IntPtr L)
    {
        try
        {
            Span<byte> b = GetWritable(L, 1);
            long i = (long)LuaStack.CheckNumber(L, 2);
            if (i < 1 || i > b.Length)
                throw new LuaArgumentException($"byte array index {i} out of range 1..{b.Length}");
            b[(int)i - 1] = (byte)LuaStack.CheckInt32(L, 3);
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    // tostring gives the bytes as a Lua string, so scripts can hand a payload to string functions.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static int BytesToString(IntPtr L)
    {
        Header* h = (Header*)lua_touserdata(L, 1);
        if (h != null && h->Tag == ObjectUserdata.BytesTag)
            lua_pushlstring(L, (byte*)(h + 1), (nuint)h->Length);
        else
        {
            byte empty = 0;
            lua_pushlstring(L, &empty, 0);
        }
        return 1;
    }
}
