using Tether.Pb;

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
    public void SetBytes(string name, byte[] data) => Lua.SetGlobalByteString(name, data);

    /// <summary>The bytes of a global string.</summary>
    public byte[] GetBytes(string name) => Lua.GetGlobalByteString(name);

    public void Dispose() => Lua.Dispose();
}
