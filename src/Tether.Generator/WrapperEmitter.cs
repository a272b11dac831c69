using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static Tether.Generator.BindSymbols;

namespace Tether.Generator;

/// <summary>
/// The C-function wrappers: one static class per bound type, one [UnmanagedCallersOnly] function per
/// member, argument checks, overload choice by the Lua value types, and the call.
/// </summary>
internal sealed class WrapperEmitter
{
    private readonly DelegateSet _delegates;
    private readonly StringBuilder _wrappers = new();
    private StringBuilder _body = new();

    public WrapperEmitter(DelegateSet delegates) => _delegates = delegates;

    /// <summary>Every wrapper class emitted so far.</summary>
    public string Text => _wrappers.ToString();

    /// <summary>Starts the wrapper class of one bound type.</summary>
    public void BeginType() => _body = new StringBuilder();

    /// <summary>Ends the wrapper class <paramref name="w"/> of the type begun last.</summary>
    public void EndType(string w)
    {
        _wrappers.AppendLine($"    private static class {w}");
        _wrappers.AppendLine("    {");
        _wrappers.Append(_body);
        _wrappers.AppendLine("    }");
        _wrappers.AppendLine();
    }

    /// <summary>A wrapper <paramref name="id"/> running <paramref name="code"/>; errors name <paramref name="where"/>.</summary>
    public void Add(string id, string where, string code) => Wrapper(_body, id, where, code);

    /// <summary>
    /// One wrapper for a method group (or the constructors) choosing among the overloads. Returns the
    /// argument count of a method Lua may call through the fixed-arity trampoline: a single overload
    /// without optional or params arguments, which never looks at the count (the object counts for an
    /// instance method).
    /// </summary>
    public int? Group(string id, BindEntry e, List<IMethodSymbol> overloads, bool isCtor)
    {
        string fq = LuaNames.Fq(e.Type);
        string name = e.FullLuaName + "." + (isCtor ? "New" : overloads[0].Name);
        var code = new StringBuilder();
        const string top = "int n = global::Tether.LuaStack.GetTop(L);";
        code.AppendLine(top);
        // Fewer parameters first: on an equal score the overload needing no defaults wins.
        List<IMethodSymbol> ordered = overloads.OrderBy(m => m.Parameters.Length).ToList();
        bool single = ordered.Count == 1;
        if (!single)
        {
            code.AppendLine("int best = -1, bestScore = -1, bestCount = -1, tied = -1, s;");
            for (int k = 0; k < ordered.Count; k++)
                code.Append(ScoreOverload(ordered[k], k, fq, isCtor));
            string sigs = string.Join(", ", ordered.Select(m => Lit(Signature(m, isCtor ? "New" : m.Name))));
            code.AppendLine($"string[] sigs = {{ {sigs} }};");
            code.AppendLine($"if (best < 0) throw new global::Tether.LuaArgumentException(\"no overload of {name} takes \" + global::Tether.LuaOverload.Describe(L, {(isCtor || ordered.All(m => m.IsStatic) ? 1 : 2)}, n) + \": \" + string.Join(\" or \", sigs));");
            code.AppendLine("if (tied >= 0) throw new global::Tether.LuaArgumentException(\"ambiguous call: \" + sigs[best] + \" and \" + sigs[tied] + \" both take \" + global::Tether.LuaOverload.Describe(L, 1, n));");
            code.AppendLine("switch (best)");
            code.AppendLine("{");
        }
        for (int k = 0; k < ordered.Count; k++)
        {
            IMethodSymbol m = ordered[k];
            foreach (IParameterSymbol p in m.Parameters)
            {
                if (TypeShape.Of(p.Type, false).Kind == ShapeKind.Delegate)
                    _delegates.Add((INamedTypeSymbol)p.Type);
            }
            int offset = m.IsStatic || isCtor ? 0 : 1;
            bool rest = ParamsOf(m) is not null;
            int max = m.Parameters.Length - (rest ? 1 : 0);
            int required = m.Parameters.Take(max).Count(p => !p.HasExplicitDefaultValue && !p.IsOptional);
            if (rest && TypeShape.Of(ParamsElement(m.Parameters[m.Parameters.Length - 1]), false).Kind == ShapeKind.Delegate)
                _delegates.Add((INamedTypeSymbol)ParamsElement(m.Parameters[m.Parameters.Length - 1]));
            string inner = CallBody(m, fq, offset, required, max, isCtor);
            if (single)
            {
                code.Append(inner);
                continue;
            }
            code.AppendLine($"case {k}:");
            code.AppendLine("{");
            code.Append(inner);
            code.AppendLine("}");
        }
        if (!single)
        {
            code.AppendLine("}");
            code.AppendLine("return 0;");
        }
        string text = code.ToString();
        // A single overload without optional arguments never looks at the argument count.
        bool countless = !System.Text.RegularExpressions.Regex.IsMatch(text.Substring(top.Length), @"\bn\b");
        if (countless)
            text = text.Substring(top.Length).TrimStart('\r', '\n');
        Wrapper(_body, id, name, text);
        if (!single || isCtor || !countless)
            return null;
        IMethodSymbol only = ordered[0];
        return (only.IsStatic ? 0 : 1) + only.Parameters.Length;
    }

    // Sets s to the overload's score for the arguments (-1 when it does not take them) and keeps the best.
    private static string ScoreOverload(IMethodSymbol m, int k, string fq, bool isCtor)
    {
        var sb = new StringBuilder();
        int offset = m.IsStatic || isCtor ? 0 : 1;
        bool rest = ParamsOf(m) is not null;
        int max = m.Parameters.Length - (rest ? 1 : 0);
        int required = m.Parameters.Take(max).Count(p => !p.HasExplicitDefaultValue && !p.IsOptional);
        var cond = new List<string> { $"n >= {offset + required}" };
        if (!rest)
            cond.Add($"n <= {offset + max}");
        if (offset == 1)
            cond.Add($"global::Tether.LuaStack.ToObject(L, 1) is {fq}");
        sb.AppendLine($"s = {string.Join(" && ", cond)} ? 0 : -1;");
        for (int i = 0; i < max; i++)
        {
            IParameterSymbol p = m.Parameters[i];
            int at = offset + i + 1;
            string score = TypeShape.Of(p.Type, HasAttr(p, "Tether.LuaByteStringAttribute")).Score(at.ToString(CultureInfo.InvariantCulture));
            string guard = i < required ? "s >= 0" : $"s >= 0 && n >= {at}";
            sb.AppendLine($"if ({guard}) {{ int t = {score}; s = t < 0 ? -1 : s + t; }}");
        }
        if (ParamsOf(m) is { } restParam)
        {
            // Trailing arguments only have to fit the element type: a fixed overload taking them scores higher.
            string score = TypeShape.Of(ParamsElement(restParam), false).Score("j");
            sb.AppendLine($"for (int j = {offset + max + 1}; s >= 0 && j <= n; j++) if ({score} < 0) s = -1;");
        }
        int count = m.Parameters.Length;
        sb.AppendLine($"if (s > bestScore) {{ best = {k}; bestScore = s; bestCount = {count}; tied = -1; }}");
        sb.AppendLine($"else if (s >= 0 && s == bestScore && bestCount == {count}) tied = {k};");
        return sb.ToString();
    }

    private static string Signature(IMethodSymbol m, string name) =>
        name + "(" + string.Join(", ", m.Parameters.Select(p => (p.IsParams ? "params " : "") + p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat))) + ")";

    // A parameter marked [LuaAllowDestroyed] takes a destroyed engine object as it is, for operations that
    // must do nothing on one; everywhere else a destroyed object is refused with the usual message.
    private static string ParameterCheck(IParameterSymbol p, int index)
    {
        TypeShape shape = TypeShape.Of(p.Type, HasAttr(p, "Tether.LuaByteStringAttribute"));
        if (shape.Kind == ShapeKind.Class && HasAttr(p, "Tether.LuaAllowDestroyedAttribute"))
            return $"global::Tether.LuaStack.CheckObjectAllowDestroyed<{shape.Fq}>(L, {index})";
        return shape.Check(index.ToString(CultureInfo.InvariantCulture));
    }

    private static string CallBody(IMethodSymbol m, string fq, int offset, int required, int max, bool isCtor)
    {
        var sb = new StringBuilder();
        if (offset == 1)
            sb.AppendLine($"var self = global::Tether.LuaStack.CheckSelf<{fq}>(L);");
        for (int i = 0; i < required; i++)
            sb.AppendLine($"var a{i} = {ParameterCheck(m.Parameters[i], offset + i + 1)};");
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
                sb.AppendLine($"var a{i} = {ParameterCheck(m.Parameters[i], offset + i + 1)};");
            sb.Append(Invoke(m, fq, isCtor, count));
            sb.AppendLine("}");
        }
        return sb.ToString();
    }

    private static string Invoke(IMethodSymbol m, string fq, bool isCtor, int argCount)
    {
        // Positional: each a{i} has its parameter's exact type, so the call binds to this overload alone.
        string args = string.Join(", ", Enumerable.Range(0, argCount).Select(i => $"a{i}"));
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

    private static void Wrapper(StringBuilder body, string id, string where, string code)
    {
        // The body is its own method, outside the try: the JIT inlines no native call that sits in a
        // try region, so the stack calls there would each go through a stub.
        body.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        body.AppendLine($"        public static int {id}(global::System.IntPtr L)");
        body.AppendLine("        {");
        body.AppendLine("            try");
        body.AppendLine("            {");
        body.AppendLine($"                return B_{id}(L);");
        body.AppendLine("            }");
        body.AppendLine("            catch (global::System.Exception e)");
        body.AppendLine("            {");
        body.AppendLine($"                return global::Tether.LuaStack.RaiseError(L, e, {Lit(where)});");
        body.AppendLine("            }");
        body.AppendLine("        }");
        body.AppendLine();
        body.AppendLine("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        body.AppendLine($"        private static int B_{id}(global::System.IntPtr L)");
        body.AppendLine("        {");
        foreach (string line in code.Split('\n'))
        {
            if (line.Trim().Length > 0)
                body.AppendLine("            " + line.TrimEnd('\r'));
        }
        body.AppendLine("        }");
    }
}
