namespace Tether;

/// <summary>Keeps a public member out of the binding table.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute;
