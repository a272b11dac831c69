/*
 * Turns type symbols and text into names for generated code; the Fq strings also serve as the keys
 * by which the emitters match types.
 */
using Microsoft.CodeAnalysis;

namespace Tether.Generator;

internal static class LuaNames
{
    public static string Simple(INamedTypeSymbol t) => t.Name;

    public static string Fq(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    // A C# identifier from any text (wrapper names).
    public static string Ident(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        // UI.Image becomes UI_Image.
        foreach (char c in s)
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }
}
