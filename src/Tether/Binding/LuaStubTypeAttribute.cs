namespace Tether;

/// <summary>
/// The type the editor stub gives a parameter, where the C# type says too little: a script function's
/// arguments (<c>[LuaStubType("fun(node: Velko.Transform, index: integer)")] LuaFunction handle</c>) or
/// a named code (<c>[LuaStubType("Ease|integer")] uint code</c>). The binding itself is unchanged.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaStubTypeAttribute(string luaType) : Attribute
{
    /// <summary>The type as the stub writes it.</summary>
    public string LuaType { get; } = luaType;
}
