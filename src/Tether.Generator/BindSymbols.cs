/*
 * Answers stateless questions about Roslyn symbols, so that what gets bound and how its names are
 * written is decided in one place.
 */
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tether.Generator;

/// <summary>What the emitters ask of members and parameters: visibility, support, params arrays, attributes.</summary>
internal static class BindSymbols
{
    /// <summary>
    /// The hidden attribute wins even over the visible one; without OptIn, everything not hidden is
    /// bound.
    /// </summary>
    public static bool Visible(ISymbol m, BindEntry e)
    {
        if (HasAttr(m, "Tether.LuaHiddenAttribute"))
            return false;
        return !e.OptIn || HasAttr(m, "Tether.LuaVisibleAttribute");
    }

    // A trailing params array takes the remaining script arguments; beside optional ones it would be ambiguous.
    public static bool Supported(IMethodSymbol m) =>
        m.Parameters.All(p => p.RefKind == RefKind.None && TypeShape.Of(p.IsParams ? ParamsElement(p) : p.Type, false).Kind is not (ShapeKind.Unsupported or ShapeKind.Void))
        && (ParamsOf(m) is null || m.Parameters.All(p => p.IsParams || !p.IsOptional))
        && (m.MethodKind == MethodKind.Constructor || m.ReturnsVoid || (m.RefKind == RefKind.None && TypeShape.Of(m.ReturnType, false).Kind != ShapeKind.Unsupported));

    public static IParameterSymbol? ParamsOf(IMethodSymbol m) =>
        m.Parameters.Length > 0 && m.Parameters[m.Parameters.Length - 1].IsParams ? m.Parameters[m.Parameters.Length - 1] : null;

    /// <summary>
    /// For int[] this is int; a params type that is not a one-dimensional array is returned whole.
    /// </summary>
    public static ITypeSymbol ParamsElement(IParameterSymbol p) =>
        p.Type is IArrayTypeSymbol { Rank: 1 } a ? a.ElementType : p.Type;

    /// <summary>
    /// Compares the full display name and sees only attributes placed on the symbol itself.
    /// </summary>
    public static bool HasAttr(ISymbol s, string name) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    public static string Lit(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    public static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}
