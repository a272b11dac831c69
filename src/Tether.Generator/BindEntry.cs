/*
 * Carries the choices of one [LuaBind] attribute; BindingGenerator.Build fills it in once and the
 * emitter receives it read-only.
 */
using Microsoft.CodeAnalysis;

namespace Tether.Generator;

/// <summary>One [LuaBind] entry.</summary>
internal sealed class BindEntry
{
    public BindEntry(INamedTypeSymbol type, string ns, string luaName, bool optIn, bool asExtensions = false)
    {
        AsExtensions = asExtensions;
        Type = type;
        Namespace = ns;
        LuaName = luaName;
        OptIn = optIn;
    }

    public INamedTypeSymbol Type { get; }
    public string Namespace { get; }
    public string LuaName { get; }
    public bool OptIn { get; }
    public bool AsExtensions { get; }
    /// <summary>
    /// An empty namespace adds no leading dot; "A" and "B" give "A.B".
    /// </summary>
    public string FullLuaName => Namespace.Length == 0 ? LuaName : Namespace + "." + LuaName;
}
