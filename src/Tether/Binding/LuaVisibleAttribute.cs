namespace Tether;

/// <summary>Puts a member of an opt-in bound type (<see cref="LuaBindAttribute.OptIn"/>) into the binding table.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaVisibleAttribute : Attribute;
