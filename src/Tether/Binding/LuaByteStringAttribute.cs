namespace Tether;

/// <summary>A <c>byte[]</c> parameter or return value that travels as a Lua string instead of a byte array.</summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.ReturnValue | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaByteStringAttribute : Attribute;
