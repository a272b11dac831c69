namespace Tether;

/// <summary>
/// A parameter that takes a destroyed engine object from a script as it is, because the operation checks it
/// itself and does nothing on one. Other parameters refuse a destroyed object with an error.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaAllowDestroyedAttribute : Attribute;
