namespace Tether;

/// <summary>
/// One bound type of a <see cref="LuaBindListAttribute"/> class: a class, interface, static class,
/// enumeration or delegate (callback type). Its public members are visible to scripts, except those
/// marked <see cref="LuaHiddenAttribute"/>; with <see cref="OptIn"/> only those marked
/// <see cref="LuaVisibleAttribute"/> are.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaBindAttribute(Type type) : Attribute
{
    /// <summary>The bound type.</summary>
    public Type Type { get; } = type;

    /// <summary>The Lua namespace table ("Corvane", "Velko.UI"); null for the globals.</summary>
    public string? Namespace { get; set; }

    /// <summary>The name in Lua; the C# name by default.</summary>
    public string? Name { get; set; }

    /// <summary>Only members marked <see cref="LuaVisibleAttribute"/> are bound.</summary>
    public bool OptIn { get; set; }

    /// <summary>
    /// For a static class of extension methods: instead of a class of its own, each extension method becomes a
    /// method of the bound type it extends (the type of its <c>this</c> parameter, which must itself be in the
    /// list), called as <c>obj:Method(...)</c>. A member the type has itself with the same parameters wins.
    /// </summary>
    public bool AsExtensions { get; set; }
}
