namespace Tether;

/// <summary>
/// Marks a static partial class as a binding table: its <see cref="LuaBindAttribute"/> entries, in
/// source order, are the bound types in registration order. The generator adds
/// <c>Register(LuaState)</c> and the script developers' API stub (<c>LuaApiStub</c>,
/// <c>WriteLuaApiStub(path)</c>) to the class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBindListAttribute : Attribute;
