using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tether.Generator;

/// <summary>Writes one list's wrappers, registration method, delegate factories and API stub.</summary>
internal sealed class Emitter
{
    private readonly INamedTypeSymbol _list;
    private readonly List<BindEntry> _entries;
    private readonly Compilation _compilation;
    private readonly List<string> _errors;
    private readonly HashSet<string> _bound = new();
    private readonly Dictionary<string, BindEntry> _byType = new();
    private readonly Dictionary<string, INamedTypeSymbol> _delegates = new();
    private readonly StringBuilder _wrappers = new();
    private readonly StringBuilder _register = new();
    private readonly StringBuilder _stub = new();

    public Emitter(INamedTypeSymbol list, List<BindEntry> entries, Compilation compilation, List<string> errors)
    {
        _list = list;
        _entries = entries;
        _compilation = compilation;
        _errors = errors;
        foreach (BindEntry e in entries)
        {
            if (e.AsExtensions)
                continue;
            string fq = LuaNames.Fq(e.Type);
            _bound.Add(fq);
            _byType[fq] = e;
        }
    }

    // Extension methods of AsExtensions entries, by the bound type they extend.
    private readonly Dictionary<string, List<IMethodSymbol>> _extensions = new();

    private void CollectExtensions(BindEntry e)
    {
        if (!e.Type.IsStatic)
        {
            _errors.Add($"{e.Type.ToDisplayString()} is bound AsExtensions but is not a static class of extension methods.");
            return;
        }
        foreach (IMethodSymbol m in e.Type.GetMembers().OfType<IMethodSymbol>())
        {
            if (!m.IsExtensionMethod || m.DeclaredAccessibility != Accessibility.Public || m.IsGenericMethod || !Visible(m, e) || !Supported(m))
                continue;
            string target = LuaNames.Fq(m.Parameters[0].Type);
            if (!_bound.Contains(target))
            {
                _errors.Add($"{e.Type.ToDisplayString()}.{m.Name} extends {m.Parameters[0].Type.ToDisplayString()}, which is not in the binding list.");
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
            bool shadowed = own.OfType<IMethodSymbol>().Any(m => m.Name == reduced.Name && !m.IsStatic
                && m.Parameters.Select(p => LuaNames.Fq(p.Type)).SequenceEqual(reduced.Parameters.Select(p => LuaNames.Fq(p.Type))));
            if (!shadowed)
                yield return reduced;
        }
    }

    public string Emit()
    {
        _stub.AppendLine("---@meta");
        _stub.AppendLine("-- Generated from the binding list " + _list.Name + ": every class, member and argument scripts can use.");
        _stub.AppendLine("---@class tether.ByteArray : userdata  # bytes; t[i] (1-based), #t, tostring(t)");
        var namespaces = new HashSet<string>();
        string module = "\0";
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
                _errors.Add($"{e.Type.ToDisplayString()} is not accessible from {_list.Name}.");
                continue;
            }
            if (e.Type.TypeKind == TypeKind.Delegate)
            {
                AddDelegate(e.Type);
                StubDelegate(e);
                continue;
            }
            if (e.Type.TypeKind == TypeKind.Struct)
            {
                _errors.Add($"{e.Type.ToDisplayString()} is a struct: value types travel through a value converter (ValueConverters.Register), not as bound classes.");
                continue;
            }
            if (e.Namespace != module)
            {
                module = e.Namespace;
                _register.AppendLine($"        r.BeginModule({Lit(e.Namespace)});");
                StubNamespace(e.Namespace, namespaces);
            }
            EmitType(e);
        }
        foreach (INamedTypeSymbol d in _delegates.Values.OrderBy(d => LuaNames.Fq(d)))
            EmitDelegateFactory(d);

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> by Tether.Generator from the [LuaBindList] class " + _list.Name + ".");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618, CS0612, CS1591");
        string? ns = _list.ContainingNamespace.IsGlobalNamespace ? null : _list.ContainingNamespace.ToDisplayString();
        if (ns != null)
            sb.AppendLine("namespace " + ns + ";");
        sb.AppendLine();
        string access = SyntaxFacts.GetText(_list.DeclaredAccessibility);
        sb.AppendLine($"{access} static unsafe partial class {_list.Name}");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Registers the bound types, in list order, and their delegate factories.</summary>");
        sb.AppendLine("    public static void Register(global::Tether.LuaState state)");
        sb.AppendLine("    {");
        sb.AppendLine("        RegisterDelegates();");
        sb.AppendLine("        global::Tether.LuaRegistrar r = state.BeginRegistration();");
        sb.Append(_register);
        sb.AppendLine("        r.End();");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Lua annotations of every bound class, member and argument, for script developers' editors.</summary>");
        sb.AppendLine("    public const string LuaApiStub = @\"" + _stub.ToString().Replace("\"", "\"\"") + "\";");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Writes <see cref=\"LuaApiStub\"/> to a file (the player writes it next to itself).</summary>");
        sb.AppendLine("    public static void WriteLuaApiStub(string path) => global::System.IO.File.WriteAllText(path, LuaApiStub);");
        sb.AppendLine();
        sb.AppendLine("    private static void RegisterDelegates()");
        sb.AppendLine("    {");
        sb.Append(_factories);
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.Append(_wrappers);
        sb.AppendLine("}");
        return sb.ToString();
    }

    // --- types -------------------------------------------------------------------------------------

    private void EmitType(BindEntry e)
    {
        INamedTypeSymbol t = e.Type;
        string fq = LuaNames.Fq(t);
        string w = "W_" + LuaNames.Ident(e.FullLuaName);
        var body = new StringBuilder();

        if (t.TypeKind == TypeKind.Enum)
        {
            _register.AppendLine($"        r.BeginEnum(typeof({fq}), {Lit(e.LuaName)});");
            _register.AppendLine("        r.EndClass();");
            StubEnum(e);
            return;
        }

        bool isStatic = t.IsStatic;
        INamedTypeSymbol? baseType = t.TypeKind == TypeKind.Class ? t.BaseType : null;
        if (isStatic)
            _register.AppendLine($"        r.BeginStaticClass(typeof({fq}), {Lit(e.LuaName)});");
        else
            _register.AppendLine($"        r.BeginClass(typeof({fq}), {(baseType is null || baseType.SpecialType == SpecialType.System_Object ? "null" : "typeof(" + LuaNames.Fq(baseType) + ")")}, {Lit(e.LuaName)});");

        string? boundBase = NearestBoundBase(t);
        _stub.AppendLine();
        _stub.AppendLine($"---@class {e.FullLuaName}{(boundBase is null ? "" : " : " + boundBase)}");

        List<ISymbol> members = CollectMembers(e);
        members.AddRange(ExtensionsOf(t, members).ToList());
        var stubFunctions = new StringBuilder();

        // Constructors.
        if (t.TypeKind == TypeKind.Class && !t.IsAbstract && !isStatic)
        {
            List<IMethodSymbol> ctors = t.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && Visible(c, e) && Supported(c)).ToList();
            if (ctors.Count > 0)
            {
                EmitGroup(body, "Ctor", e, ctors, isCtor: true);
                _register.AppendLine($"        r.RegConstructor(&{w}.Ctor);");
                StubMethods(stubFunctions, e, "New", ctors, isCtor: true);
            }
        }

        // Methods by name.
        foreach (IGrouping<string, IMethodSymbol> group in members.OfType<IMethodSymbol>().GroupBy(m => m.Name).OrderBy(g => g.Key, System.StringComparer.Ordinal))
        {
            List<IMethodSymbol> list = group.ToList();
            string id = "M_" + LuaNames.Ident(group.Key);
            EmitGroup(body, id, e, list, isCtor: false);
            _register.AppendLine($"        r.RegFunction({Lit(group.Key)}, &{w}.{id});");
            StubMethods(stubFunctions, e, group.Key, list, isCtor: false);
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
                Wrapper(body, "G_" + LuaNames.Ident(m.Name), e.FullLuaName + "." + m.Name, $"{selfLine}{shape.Push(target)} return 1;");
            }
            if (canSet)
            {
                set = "&" + w + ".S_" + LuaNames.Ident(m.Name);
                Wrapper(body, "S_" + LuaNames.Ident(m.Name), e.FullLuaName + "." + m.Name, $"{selfLine}{target} = {shape.Check("2")}; return 0;");
            }
            if (shape.Kind == ShapeKind.Delegate)
                AddDelegate((INamedTypeSymbol)type);
            _register.AppendLine($"        r.{(m.IsStatic ? "RegStaticVar" : "RegVar")}({Lit(m.Name)}, {get}, {set});");
            _stub.AppendLine($"---@field {m.Name} {LuaType(shape)}{(canSet ? "" : " # read-only")}");
        }

        // Events: add_X / remove_X taking a function.
        foreach (IEventSymbol ev in members.OfType<IEventSymbol>().OrderBy(m => m.Name, System.StringComparer.Ordinal))
        {
            if (ev.Type is not INamedTypeSymbol dt)
                continue;
            AddDelegate(dt);
            string dfq = LuaNames.Fq(dt);
            int argIndex = ev.IsStatic ? 1 : 2;
            string target = ev.IsStatic ? LuaNames.Fq(ev.ContainingType) + "." + ev.Name : "self." + ev.Name;
            string selfLine = ev.IsStatic ? "" : $"var self = global::Tether.LuaStack.CheckSelf<{fq}>(L); ";
            foreach (string op in new[] { "add", "remove" })
            {
                string id = op + "_" + LuaNames.Ident(ev.Name);
                Wrapper(body, id, e.FullLuaName + "." + op + "_" + ev.Name,
                    $"{selfLine}{target} {(op == "add" ? "+=" : "-=")} global::Tether.LuaStack.CheckDelegate<{dfq}>(L, {argIndex}); return 0;");
                _register.AppendLine($"        r.RegFunction({Lit(op + "_" + ev.Name)}, &{w}.{id});");
                stubFunctions.AppendLine($"---@param handler {LuaType(TypeShape.Of(dt, false))}");
                stubFunctions.AppendLine($"function {e.FullLuaName}{(ev.IsStatic ? "." : ":")}{op}_{ev.Name}(handler) end");
            }
        }

        _register.AppendLine("        r.EndClass();");
        _stub.AppendLine($"{e.FullLuaName} = {{}}");
        _stub.Append(stubFunctions);

        _wrappers.AppendLine($"    private static class {w}");
        _wrappers.AppendLine("    {");
        _wrappers.Append(body);
        _wrappers.AppendLine("    }");
        _wrappers.AppendLine();
    }

    private List<ISymbol> CollectMembers(BindEntry e)
    {
        var result = new List<ISymbol>();
        var seen = new HashSet<string>();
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
                if (seen.Add(key))
                    result.Add(m);
            }
        }
        return result;
    }

    private bool Visible(ISymbol m, BindEntry e)
    {
        if (HasAttr(m, "Tether.LuaHiddenAttribute"))
            return false;
        return !e.OptIn || HasAttr(m, "Tether.LuaVisibleAttribute");
    }

    // A trailing params array takes the remaining script arguments; beside optional ones it would be ambiguous.
    private static bool Supported(IMethodSymbol m) =>
        m.Parameters.All(p => p.RefKind == RefKind.None && TypeShape.Of(p.IsParams ? ParamsElement(p) : p.Type, false).Kind is not (ShapeKind.Unsupported or ShapeKind.Void))
        && (ParamsOf(m) is null || m.Parameters.All(p => p.IsParams || !p.IsOptional))
        && (m.MethodKind == MethodKind.Constructor || m.ReturnsVoid || (m.RefKind == RefKind.None && TypeShape.Of(m.ReturnType, false).Kind != ShapeKind.Unsupported));

    private static IParameterSymbol? ParamsOf(IMethodSymbol m) =>
        m.Parameters.Length > 0 && m.Parameters[m.Parameters.Length - 1].IsParams ? m.Parameters[m.Parameters.Length - 1] : null;

    private static ITypeSymbol ParamsElement(IParameterSymbol p) =>
        p.Type is IArrayTypeSymbol { Rank: 1 } a ? a.ElementType : p.Type;

    private static bool HasAttr(ISymbol s, string name) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    // --- method groups ----------------------------------------------------------------------------

    private void EmitGroup(StringBuilder body, string id, BindEntry e, List<IMethodSymbol> overloads, bool isCtor)
    {
        string fq = LuaNames.Fq(e.Type);
        var code = new StringBuilder();
        code.AppendLine("int n = global::Tether.LuaStack.GetTop(L);");
        List<IMethodSymbol> ordered = overloads
            .OrderBy(m => m.Parameters.Length)
            .ThenByDescending(m => m.Parameters.Sum(p => TypeShape.Of(p.Type, false).Specificity))
            .ToList();
        bool single = ordered.Count == 1;
        foreach (IMethodSymbol m in ordered)
        {
            foreach (IParameterSymbol p in m.Parameters)
            {
                if (TypeShape.Of(p.Type, false).Kind == ShapeKind.Delegate)
                    AddDelegate((INamedTypeSymbol)p.Type);
            }
            int offset = m.IsStatic || isCtor ? 0 : 1;
            bool rest = ParamsOf(m) is not null;
            int max = m.Parameters.Length - (rest ? 1 : 0);
            int required = m.Parameters.Take(max).Count(p => !p.HasExplicitDefaultValue && !p.IsOptional);
            if (rest && TypeShape.Of(ParamsElement(m.Parameters[m.Parameters.Length - 1]), false).Kind == ShapeKind.Delegate)
                AddDelegate((INamedTypeSymbol)ParamsElement(m.Parameters[m.Parameters.Length - 1]));
            string inner = CallBody(m, fq, offset, required, max, isCtor);
            if (single)
            {
                code.Append(inner);
                continue;
            }
            var cond = new List<string> { $"n >= {offset + required}" };
            if (!rest)
                cond.Add($"n <= {offset + max}");
            if (offset == 1)
                cond.Add($"global::Tether.LuaStack.ToObject(L, 1) is {fq}");
            for (int i = 0; i < max; i++)
            {
                IParameterSymbol p = m.Parameters[i];
                string test = TypeShape.Of(p.Type, HasAttr(p, "Tether.LuaByteStringAttribute")).Test((offset + i + 1).ToString());
                if (test == "true")
                    continue;
                cond.Add(i < required ? test : $"(n < {offset + i + 1} || {test})");
            }
            code.AppendLine($"if ({string.Join(" && ", cond)})");
            code.AppendLine("{");
            code.Append(inner);
            code.AppendLine("}");
        }
        if (!single)
            code.AppendLine($"throw new global::Tether.LuaArgumentException(\"no overload of {e.FullLuaName}.{(isCtor ? "New" : ordered[0].Name)} takes these \" + n + \" arguments\");");
        Wrapper(body, id, e.FullLuaName + "." + (isCtor ? "New" : ordered[0].Name), code.ToString());
    }

    private static string CallBody(IMethodSymbol m, string fq, int offset, int required, int max, bool isCtor)
    {
        var sb = new StringBuilder();
        if (offset == 1)
            sb.AppendLine($"var self = global::Tether.LuaStack.CheckSelf<{fq}>(L);");
        for (int i = 0; i < required; i++)
        {
            IParameterSymbol p = m.Parameters[i];
            sb.AppendLine($"var a{i} = {TypeShape.Of(p.Type, HasAttr(p, "Tether.LuaByteStringAttribute")).Check((offset + i + 1).ToString())};");
        }
        if (ParamsOf(m) is { } rest)
        {
            // No optional arguments beside a params array (see Supported): the rest go into it.
            TypeShape elem = TypeShape.Of(ParamsElement(rest), false);
            string a = "a" + max;
            sb.AppendLine($"var {a} = new {LuaNames.Fq(ParamsElement(rest))}[n > {offset + max} ? n - {offset + max} : 0];");
            sb.AppendLine($"for (int j = 0; j < {a}.Length; j++) {a}[j] = {elem.Check($"{offset + max + 1} + j")};");
            sb.Append(Invoke(m, fq, isCtor, max + 1));
            return sb.ToString();
        }
        if (max == required)
        {
            sb.Append(Invoke(m, fq, isCtor, max));
            return sb.ToString();
        }
        // Optional arguments: call with as many as the script passed; C# fills the defaults.
        sb.AppendLine($"int k = n - {offset}; if (k > {max}) k = {max};");
        for (int count = required; count <= max; count++)
        {
            if (count < max)
                sb.AppendLine($"if (k <= {count})");
            sb.AppendLine("{");
            for (int i = required; i < count; i++)
            {
                IParameterSymbol p = m.Parameters[i];
                sb.AppendLine($"var a{i} = {TypeShape.Of(p.Type, HasAttr(p, "Tether.LuaByteStringAttribute")).Check((offset + i + 1).ToString())};");
            }
            sb.Append(Invoke(m, fq, isCtor, count));
            sb.AppendLine("}");
        }
        return sb.ToString();
    }

    private static string Invoke(IMethodSymbol m, string fq, bool isCtor, int argCount)
    {
        string args = string.Join(", ", Enumerable.Range(0, argCount).Select(i => m.Parameters[i].Name.Length > 0 ? $"{Escape(m.Parameters[i].Name)}: a{i}" : $"a{i}"));
        if (isCtor)
            return $"global::Tether.LuaStack.PushObject(L, new {fq}({args})); return 1;\n";
        string target = m.IsStatic ? LuaNames.Fq(m.ContainingType) : "self";
        string call = $"{target}.{Escape(m.Name)}({args})";
        if (m.MethodKind == MethodKind.ReducedExtension)
            call = $"{LuaNames.Fq(m.ReducedFrom!.ContainingType)}.{Escape(m.Name)}(self{(args.Length > 0 ? ", " + args : "")})";
        if (m.ReturnsVoid)
            return $"{call}; return 0;\n";
        TypeShape r = TypeShape.Of(m.ReturnType, m.GetReturnTypeAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Tether.LuaByteStringAttribute"));
        return $"var r = {call}; {r.Push("r")} return 1;\n";
    }

    private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static void Wrapper(StringBuilder body, string id, string where, string code)
    {
        body.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        body.AppendLine($"        public static int {id}(global::System.IntPtr L)");
        body.AppendLine("        {");
        body.AppendLine("            try");
        body.AppendLine("            {");
        foreach (string line in code.Split('\n'))
        {
            if (line.Trim().Length > 0)
                body.AppendLine("                " + line.TrimEnd('\r'));
        }
        body.AppendLine("            }");
        body.AppendLine("            catch (global::System.Exception e)");
        body.AppendLine("            {");
        body.AppendLine($"                return global::Tether.LuaStack.RaiseError(L, e, {Lit(where)});");
        body.AppendLine("            }");
        body.AppendLine("        }");
    }

    // --- delegates ---------------------------------------------------------------------------------

    private void AddDelegate(INamedTypeSymbol d)
    {
        if (d.DelegateInvokeMethod is not { } invoke || d.IsUnboundGenericType || d.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter))
            return;
        if (!_compilation.IsSymbolAccessibleWithin(d, _list))
            return;
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || TypeShape.Of(p.Type, false).Kind == ShapeKind.Unsupported))
            return;
        if (!invoke.ReturnsVoid && TypeShape.Of(invoke.ReturnType, false).Kind == ShapeKind.Unsupported)
            return;
        _delegates[LuaNames.Fq(d)] = d;
    }

    private readonly StringBuilder _factories = new();

    private void EmitDelegateFactory(INamedTypeSymbol d)
    {
        IMethodSymbol invoke = d.DelegateInvokeMethod!;
        string ps = string.Join(", ", invoke.Parameters.Select((p, i) => "p" + i));
        var sb = new StringBuilder();
        sb.Append($"        global::Tether.DelegateFactory.Register<{LuaNames.Fq(d)}>(static f => ({ps}) => {{ f.BeginPCall(); ");
        for (int i = 0; i < invoke.Parameters.Length; i++)
            sb.Append($"f.PushValue<{LuaNames.Fq(invoke.Parameters[i].Type)}>(p{i}); ");
        sb.Append("f.PCall(); ");
        if (invoke.ReturnsVoid)
            sb.Append("f.EndPCall(); });");
        else
            sb.Append($"var r = f.CheckValue<{LuaNames.Fq(invoke.ReturnType)}>(); f.EndPCall(); return r; }});");
        _factories.AppendLine(sb.ToString());
    }

    // --- stub --------------------------------------------------------------------------------------

    private void StubNamespace(string ns, HashSet<string> done)
    {
        if (ns.Length == 0)
            return;
        string path = "";
        foreach (string part in ns.Split('.'))
        {
            path = path.Length == 0 ? part : path + "." + part;
            if (done.Add(path))
            {
                _stub.AppendLine();
                _stub.AppendLine($"---@class {path}");
                _stub.AppendLine($"{path} = {path} or {{}}");
            }
        }
    }

    private void StubEnum(BindEntry e)
    {
        _stub.AppendLine();
        _stub.AppendLine($"---@enum {e.FullLuaName}");
        _stub.AppendLine($"{e.FullLuaName} = {{");
        foreach (IFieldSymbol f in e.Type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst))
            _stub.AppendLine($"  {f.Name} = {System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)},");
        _stub.AppendLine("}");
    }

    private void StubDelegate(BindEntry e)
    {
        _stub.AppendLine();
        _stub.AppendLine($"---@alias {e.FullLuaName} {DelegateSignature(e.Type)}");
    }

    private void StubMethods(StringBuilder sb, BindEntry e, string name, List<IMethodSymbol> overloads, bool isCtor)
    {
        IMethodSymbol first = overloads.OrderByDescending(m => m.Parameters.Length).First();
        foreach (IMethodSymbol o in overloads.Where(o => !SymbolEqualityComparer.Default.Equals(o, first)))
            sb.AppendLine($"---@overload fun({string.Join(", ", o.Parameters.Select(p => p.IsParams ? "...: " + LuaType(TypeShape.Of(ParamsElement(p), false)) : p.Name + (p.HasExplicitDefaultValue ? "?" : "") + ": " + LuaType(TypeShape.Of(p.Type, false))))}): {(isCtor ? e.FullLuaName : ReturnType(o))}");
        foreach (IParameterSymbol p in first.Parameters)
        {
            if (p.IsParams)
                sb.AppendLine($"---@param ... {LuaType(TypeShape.Of(ParamsElement(p), false))}");
            else
                sb.AppendLine($"---@param {p.Name}{(p.HasExplicitDefaultValue ? "?" : "")} {LuaType(TypeShape.Of(p.Type, HasAttr(p, "Tether.LuaByteStringAttribute")))}");
        }
        string ret = isCtor ? e.FullLuaName : ReturnType(first);
        if (ret != "nil")
            sb.AppendLine($"---@return {ret}");
        bool instance = !isCtor && !first.IsStatic;
        if (first.MethodKind == MethodKind.ReducedExtension)
            sb.AppendLine($"--- Extension method from {first.ReducedFrom!.ContainingType.ToDisplayString()}.");
        sb.AppendLine($"function {e.FullLuaName}{(instance ? ":" : ".")}{name}({string.Join(", ", first.Parameters.Select(p => p.IsParams ? "..." : p.Name))}) end");
    }

    private string ReturnType(IMethodSymbol m) => m.ReturnsVoid ? "nil" : LuaType(TypeShape.Of(m.ReturnType, false));

    private string LuaType(TypeShape s) => s.Kind switch
    {
        ShapeKind.Number => s.Type!.SpecialType is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal ? "number" : "integer",
        ShapeKind.Bool => "boolean",
        ShapeKind.String or ShapeKind.ByteString => "string",
        ShapeKind.Bytes => "tether.ByteArray",
        ShapeKind.Enum => _byType.TryGetValue(s.Fq, out BindEntry? en) ? en.FullLuaName : "integer",
        ShapeKind.Function => "function",
        ShapeKind.Table => "table",
        ShapeKind.Object => "any",
        ShapeKind.Delegate => _byType.TryGetValue(s.Fq, out BindEntry? de) ? de.FullLuaName : DelegateSignature((INamedTypeSymbol)s.Type!),
        ShapeKind.Class => _byType.TryGetValue(s.Fq, out BindEntry? ce) ? ce.FullLuaName : "userdata",
        ShapeKind.Struct => s.Type!.Name is "Vector2" or "Vector3" or "Quaternion" or "Color" ? s.Type.Name : "table",
        ShapeKind.Nullable => LuaType(s.Inner!) + "?",
        _ => "any",
    };

    private string DelegateSignature(INamedTypeSymbol d)
    {
        IMethodSymbol? inv = d.DelegateInvokeMethod;
        if (inv is null)
            return "function";
        string ps = string.Join(", ", inv.Parameters.Select(p => p.Name + ": " + LuaType(TypeShape.Of(p.Type, false))));
        return inv.ReturnsVoid ? $"fun({ps})" : $"fun({ps}): {LuaType(TypeShape.Of(inv.ReturnType, false))}";
    }

    private string? NearestBoundBase(INamedTypeSymbol t)
    {
        for (INamedTypeSymbol? b = t.BaseType; b != null; b = b.BaseType)
        {
            if (_byType.TryGetValue(LuaNames.Fq(b), out BindEntry? e))
                return e.FullLuaName;
        }
        return null;
    }

    private static string Lit(string s) => SymbolDisplay.FormatLiteral(s, quote: true);
}
