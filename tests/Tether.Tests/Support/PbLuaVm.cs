using Tether.Pb;
using static Tether.Interop.LuaNative;

namespace Tether.Tests.Support;

/// <summary>A binding-layer VM with the five pb modules preloaded and the test protos loaded as global <c>pb</c>.</summary>
internal sealed unsafe class PbLuaVm : IDisposable
{
    public PbLuaVm()
    {
        Lua = new LuaState();
        Lua.AddPreload("pb", PbLuaModules.OpenPbFunction);
        Lua.AddPreload("pb.io", PbLuaModules.OpenPbIoFunction);
        Lua.AddPreload("pb.conv", PbLuaModules.OpenPbConvFunction);
        Lua.AddPreload("pb.buffer", PbLuaModules.OpenPbBufferFunction);
        Lua.AddPreload("pb.slice", PbLuaModules.OpenPbSliceFunction);
        SetBytes("DESC", PbTestKit.Descriptors);
        Lua.DoString("pb = require 'pb'; assert(pb.load(DESC))");
    }

    public LuaState Lua { get; }

    public object?[] Run(string code) => Lua.DoString(code);

    /// <summary>Sets a global to a byte string (the layer's own conversion would make a byte array).</summary>
    public void SetBytes(string name, byte[] data)
    {
        IntPtr L = Lua.L;
        LuaStack.PushString(L, name);
        lua_pushstring(L, data);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>The bytes of a global string.</summary>
    public byte[] GetBytes(string name)
    {
        IntPtr L = Lua.L;
        LuaStack.PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
        nuint len;
        byte* p = lua_tolstring(L, -1, &len);
        byte[] data = p == null ? throw new InvalidOperationException($"{name} is not a string") : new ReadOnlySpan<byte>(p, (int)len).ToArray();
        lua_settop(L, -2);
        return data;
    }

    public void Dispose() => Lua.Dispose();
}
