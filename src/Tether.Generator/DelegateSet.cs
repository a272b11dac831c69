/*
 * Collects the delegate types met while a binding list is emitted and turns them into registration
 * code. Add filters each type and keeps it under its fully qualified name; EmitFactories then
 * writes one registration per kept type through Factory. Nothing is written before that call, so
 * it has to come after the last Add.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Tether.Generator;

/// <summary>The callback types a list's members use, and the delegate factories registered for them.</summary>
internal sealed class DelegateSet
{
    private readonly INamedTypeSymbol _list;
    private readonly Compilation _compilation;
    private readonly Dictionary<string, INamedTypeSymbol> _delegates = new();

    public DelegateSet(INamedTypeSymbol list, Compilation compilation)
    {
        _list = list;
        _compilation = compilation;
    }

    /// <summary>Adds a delegate type when a factory can be made for it (no ref parameters, supported types).</summary>
    public void Add(INamedTypeSymbol d)
    {
        // Action<int> passes here, while Action<T> with T still open does not, since the generated
        // registration could not name T.
        if (d.DelegateInvokeMethod is not { } invoke || d.IsUnboundGenericType || d.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter))
            return;
        if (!_compilation.IsSymbolAccessibleWithin(d, _list))
            return;
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || TypeShape.Of(p.Type, false).Kind == ShapeKind.Unsupported))
            return;
        if (!invoke.ReturnsVoid && TypeShape.Of(invoke.ReturnType, false).Kind == ShapeKind.Unsupported)
            return;
        // The name is the key, so a delegate type used by ten members still yields one factory.
        _delegates[LuaNames.Fq(d)] = d;
    }

    /// <summary>The body of RegisterDelegates(): one factory per delegate type, in name order.</summary>
    public string EmitFactories()
    {
        var sb = new StringBuilder();
        foreach (INamedTypeSymbol d in _delegates.Values.OrderBy(d => LuaNames.Fq(d)))
            sb.AppendLine(Factory(d));
        return sb.ToString();
    }

    private static string Factory(INamedTypeSymbol d)
    {
        IMethodSymbol invoke = d.DelegateInvokeMethod!;
        // For Action<int, string> this gives "p0, p1", the names the PushValue calls below use in
        // the same order.
        string ps = string.Join(", ", invoke.Parameters.Select((p, i) => "p" + i));
        var sb = new StringBuilder();
        sb.Append($"        global::Tether.DelegateFactory.Register<{LuaNames.Fq(d)}>(static f => ({ps}) => {{ f.BeginPCall(); ");
        for (int i = 0; i < invoke.Parameters.Length; i++)
            sb.Append($"f.PushValue<{LuaNames.Fq(invoke.Parameters[i].Type)}>(p{i}); ");
        sb.Append("f.PCall(); ");
        // A result is read into r before EndPCall and returned after it; a void delegate closes
        // the call at once.
        if (invoke.ReturnsVoid)
            sb.Append("f.EndPCall(); });");
        else
            sb.Append($"var r = f.CheckValue<{LuaNames.Fq(invoke.ReturnType)}>(); f.EndPCall(); return r; }});");
        return sb.ToString();
    }
}
