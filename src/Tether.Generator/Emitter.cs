using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using static Tether.Generator.BindSymbols;

namespace Tether.Generator;

/// <summary>
/// Walks one binding list in order and hands each type's members to the three outputs: the
/// wrappers, the registration and the API stub.
/// </summary>
internal sealed class Emitter
{
    private readonly INamedTypeSymbol _list;
    private readonly List<BindEntry> _entries;
    private readonly Compilation _compilation;
    private readonly List<BindingDiagnostic> _diagnostics;
    private readonly HashSet<string> _bound = new();
    private readonly Dictionary<string, BindEntry> _byType = new();
    private readonly DelegateSet _delegates;
    private readonly WrapperEmitter _wrappers;
    private readonly RegistrationEmitter _register = new();
    private readonly StubEmitter _stub;

    public Emitter(INamedTypeSymbol list, List<BindEntry> entries, Compilation compilation, List<BindingDiagnostic> diagnostics, ReferenceDocs docs)
    {
        _list = list;
        _entries = entries;
        _compilation = compilation;
        _diagnostics = diagnostics;
        foreach (BindEntry e in entries)
        {
            if (e.AsExtensions)
                continue;
            string fq = LuaNames.Fq(e.Type);
            _bound.Add(fq);
            _byType[fq] = e;
        }
        _delegates = new DelegateSet(list, compilation);
        _wrappers = new WrapperEmitter(_delegates);
        _stub = new StubEmitter(list.Name, _byType, docs);
    }

    // Extension methods of AsExtensions entries, by the bound type they extend.
    private readonly Dictionary<string, List<IMethodSymbol>> _extensions = new();

    private void CollectExtensions(BindEntry e)
    {
        if (!e.Type.IsStatic)
        {
            _diagnostics.Add(BindingDiagnostic.Entry($"{e.Type.ToDisplayString()} is bound AsExtensions but is not a static class of extension methods."));
            return;
        }
        foreach (IMethodSymbol m in e.Type.GetMembers().OfType<IMethodSymbol>())
        {
            if (!m.IsExtensionMethod || m.DeclaredAccessibility != Accessibility.Public || m.IsGenericMethod || !Visible(m, e) || !Supported(m))
                continue;
            // The type of the 'this' parameter must match a bound type by its exact name: an
            // extension on a base class is filed under the base, not under the derived classes in
            // the list.
            string target = LuaNames.Fq(m.Parameters[0].Type);
            if (!_bound.Contains(target))
            {
                _diagnostics.Add(BindingDiagnostic.Entry($"{e.Type.ToDisplayString()}.{m.Name} extends {m.Parameters[0].Type.ToDisplayString()}, which is not in the binding list."));
                continue;
            }
            if (!_extensions.TryGetValue(target, out List<IMethodSymbol>? list))
                _extensions[target] = list = new List<IMethodSymbol>();
            list.Add(m);
        }
    }

    // The extensions of a type as instance methods (reduced: no 'this' parameter), minus those the type has itself.
    private IEnumerable<IMethodSymbol> ExtensionsOf(INamedTypeSymbol t, List<ISymbol> own)
    {
        if (!_extensions.TryGetValue(LuaNames.Fq(t), out List<IMethodSymbol>? list))
            yield break;
        foreach (IMethodSymbol ext in list)
        {
            IMethodSymbol? reduced = ext.ReduceExtensionMethod(t);
            if (reduced is null)
                continue;
            // Foo(this T t, int n) reduces to Foo(int), so an own instance method Foo(int) hides
            // it, just as C# prefers the instance method. A static Foo, or one with other
            // parameter types, does not.
            bool shadowed = own.OfType<IMethodSymbol>().Any(m => m.Name == reduced.Name && !m.IsStatic
                && m.Parameters.Select(p => LuaNames.Fq(p.Type)).SequenceEqual(reduced.Parameters.Select(p => LuaNames.Fq(p.Type))));
            if (!shadowed)
                yield return reduced;
        }
    }

    /// <summary>
    /// Call this once per instance: the extension table and the stub text only grow, so a second
    /// run would repeat methods and classes.
    /// </summary>
    public string Emit()
    {
        // No namespace equals this value, so the first class or enum opens a module even when its
        // namespace is the empty string.
        string module = "\0";
        // Extensions are gathered in a pass of their own because a class may stand before the
        // entry that extends it.
        foreach (BindEntry e in _entries)
        {
            if (e.AsExtensions)
                CollectExtensions(e);
        }
        foreach (BindEntry e in _entries)
        {
            if (e.AsExtensions)
                continue;
            if (!_compilation.IsSymbolAccessibleWithin(e.Type, _list))
            {
                _diagnostics.Add(BindingDiagnostic.Entry($"{e.Type.ToDisplayString()} is not accessible from {_list.Name}."));
                continue;
            }
            // A delegate gets a factory and a stub alias; it opens no module and has no wrapper,
            // so it is finished here.
            if (e.Type.TypeKind == TypeKind.Delegate)
            {
                _delegates.Add(e.Type);
                _stub.Delegate(e);
                continue;
            }
            if (e.Type.TypeKind == TypeKind.Struct)
            {
                _diagnostics.Add(BindingDiagnostic.Entry($"{e.Type.ToDisplayString()} is a struct: value types travel through a value converter (ValueConverters.Register), not as bound classes."));
                continue;
            }
            if (e.Namespace != module)
            {
                module = e.Namespace;
                _register.BeginModule(e.Namespace);
                _stub.Namespace(e.Namespace);
            }
            EmitType(e);
        }
        // The factories are asked for here, after the loop, when the members of the listed types
        // have added the delegates they use.
        return _register.Source(_list, _stub.Text, _delegates.EmitFactories(), _wrappers.Text);
    }

    private void EmitType(BindEntry e)
    {
        INamedTypeSymbol t = e.Type;
        string fq = LuaNames.Fq(t);
        string w = "W_" + LuaNames.Ident(e.FullLuaName);

        if (t.TypeKind == TypeKind.Enum)
        {
            _register.Enum(fq, e.LuaName);
            _stub.Enum(e);
            return;
        }

        bool isStatic = t.IsStatic;
        if (isStatic)
            _register.BeginStaticClass(fq, e.LuaName);
        else
            _register.BeginClass(fq, t.TypeKind == TypeKind.Class ? t.BaseType : null, e.LuaName);
        _stub.BeginClass(e, NearestBoundBase(t));
        _wrappers.BeginType();
        List<ISymbol> members = CollectMembers(e);
        members.AddRange(ExtensionsOf(t, members).ToList());

        // Constructors.
        if (t.TypeKind == TypeKind.Class && !t.IsAbstract && !isStatic)
        {
            List<IMethodSymbol> ctors = t.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && Visible(c, e) && Supported(c)).ToList();
            if (ctors.Count > 0)
            {
                _wrappers.Group("Ctor", e, ctors, isCtor: true);
                _register.Constructor(w);
                _stub.Methods(e, "New", ctors, isCtor: true);
            }
        }

        // Methods by name.
        foreach (IGrouping<string, IMethodSymbol> group in members.OfType<IMethodSymbol>().GroupBy(m => m.Name).OrderBy(g => g.Key, System.StringComparer.Ordinal))
        {
            List<IMethodSymbol> list = group.ToList();
            string id = "M_" + LuaNames.Ident(group.Key);
            int? arguments = _wrappers.Group(id, e, list, isCtor: false);
            _register.Function(group.Key, w, id, arguments);
            _stub.Methods(e, group.Key, list, isCtor: false);
        }

        // Properties and fields.
        foreach (ISymbol m in members.Where(m => m is IPropertySymbol or IFieldSymbol).OrderBy(m => m.Name, System.StringComparer.Ordinal))
        {
            ITypeSymbol type = m is IPropertySymbol p ? p.Type : ((IFieldSymbol)m).Type;
            TypeShape shape = TypeShape.Of(type, HasAttr(m, "Tether.LuaByteStringAttribute"));
            bool canGet = m is IPropertySymbol pg ? pg.GetMethod is { DeclaredAccessibility: Accessibility.Public } : true;
            bool canSet = m is IPropertySymbol ps
                ? ps.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
                : m is IFieldSymbol f && !f.IsReadOnly && !f.IsConst;
            string target = m.IsStatic ? LuaNames.Fq(m.ContainingType) + "." + m.Name : "self." + m.Name;
            string selfLine = m.IsStatic ? "" : $"var self = global::Tether.LuaStack.CheckSelf<{fq}>(L); ";
            string get = "null", set = "null";
            if (canGet)
            {
                get = "&" + w + ".G_" + LuaNames.Ident(m.Name);
                _wrappers.Add("G_" + LuaNames.Ident(m.Name), e.FullLuaName + "." + m.Name, $"{selfLine}{shape.Push(target)} return 1;");
            }
            if (canSet)
            {
                set = "&" + w + ".S_" + LuaNames.Ident(m.Name);
                _wrappers.Add("S_" + LuaNames.Ident(m.Name), e.FullLuaName + "." + m.Name, $"{selfLine}{target} = {shape.Check("2")}; return 0;");
            }
            if (shape.Kind == ShapeKind.Delegate)
                _delegates.Add((INamedTypeSymbol)type);
            _register.Var(m.IsStatic, m.Name, get, set);
            _stub.Field(m, shape, canSet);
        }

        // Events: add_X / remove_X taking a function.
        foreach (IEventSymbol ev in members.OfType<IEventSymbol>().OrderBy(m => m.Name, System.StringComparer.Ordinal))
        {
            if (ev.Type is not INamedTypeSymbol dt)
                continue;
            _delegates.Add(dt);
            string dfq = LuaNames.Fq(dt);
            int argIndex = ev.IsStatic ? 1 : 2;
            string target = ev.IsStatic ? LuaNames.Fq(ev.ContainingType) + "." + ev.Name : "self." + ev.Name;
            string selfLine = ev.IsStatic ? "" : $"var self = global::Tether.LuaStack.CheckSelf<{fq}>(L); ";
            foreach (string op in new[] { "add", "remove" })
            {
                string id = op + "_" + LuaNames.Ident(ev.Name);
                _wrappers.Add(id, e.FullLuaName + "." + op + "_" + ev.Name,
                    $"{selfLine}{target} {(op == "add" ? "+=" : "-=")} global::Tether.LuaStack.CheckDelegate<{dfq}>(L, {argIndex}); return 0;");
                _register.Function(op + "_" + ev.Name, w, id, null);
                _stub.Event(e, ev, dt, op);
            }
        }

        _register.EndClass();
        _stub.EndClass(e);
        _wrappers.EndType(w);
    }

    private List<ISymbol> CollectMembers(BindEntry e)
    {
        var result = new List<ISymbol>();
        var seen = new HashSet<string>();
        // Goes from the type up towards object, so members of unbound bases are folded into this
        // class.
        for (INamedTypeSymbol? t = e.Type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(t, e.Type) && _bound.Contains(LuaNames.Fq(t)))
                break; // the bound base's own metatable serves these
            foreach (ISymbol m in t.GetMembers())
            {
                if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared || !Visible(m, e))
                    continue;
                if (m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"))
                    continue;
                bool ok = m switch
                {
                    IMethodSymbol mm => mm.MethodKind == MethodKind.Ordinary && !mm.IsGenericMethod && Supported(mm)
                        && mm.Name is not ("Equals" or "GetHashCode" or "ToString" or "Finalize")
                        // object.GetType() stays out; a static lookup that happens to share the name does not.
                        && !(mm.Name == "GetType" && mm.Parameters.Length == 0),
                    IPropertySymbol p => !p.IsIndexer && TypeShape.Of(p.Type, false).Kind != ShapeKind.Unsupported && p.RefKind == RefKind.None,
                    IFieldSymbol f => TypeShape.Of(f.Type, false).Kind != ShapeKind.Unsupported,
                    IEventSymbol => true,
                    _ => false,
                };
                if (!ok)
                    continue;
                // A member redeclared lower down (override, new) is bound once, the most derived one.
                string key = m.Kind + ":" + m.Name + (m is IMethodSymbol sig ? "(" + string.Join(",", sig.Parameters.Select(x => LuaNames.Fq(x.Type))) + ")" : "");
                // Move(int, float) gets the key Method:Move(int,float), so another overload of
                // Move is kept while a base's version of the same signature is not. This relies on
                // the walk starting at the derived type.
                if (seen.Add(key))
                    result.Add(m);
            }
        }
        return result;
    }

    private string? NearestBoundBase(INamedTypeSymbol t)
    {
        // With C : B : A and only A listed, C gets A's Lua name here, while CollectMembers puts
        // B's members on C. Null means no base is bound.
        for (INamedTypeSymbol? b = t.BaseType; b != null; b = b.BaseType)
        {
            if (_byType.TryGetValue(LuaNames.Fq(b), out BindEntry? e))
                return e.FullLuaName;
        }
        return null;
    }
}
