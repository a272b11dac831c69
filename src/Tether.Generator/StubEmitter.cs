/*
 * Builds the Lua annotation text from Roslyn symbols in two buffers. Field lines go straight to
 * the stub, while the functions from Methods and Event collect in a second buffer that EndClass
 * appends after the class's table. For one class the calls must therefore run BeginClass, its
 * members, EndClass, with no namespace, enum, delegate or other class begun in between. LuaType
 * turns a C# type into its annotation, naming bound types through the lookup by type, and StubDocs
 * supplies the descriptions.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static Tether.Generator.BindSymbols;

namespace Tether.Generator;

/// <summary>The script developers' API stub: Lua annotations of every bound class, member and argument.</summary>
internal sealed class StubEmitter
{
    /// <summary>
    /// Keyed by the fully qualified name that LuaNames.Fq and TypeShape.Fq give. A type missing
    /// here is annotated with a general Lua type, or with its signature if it is a delegate.
    /// </summary>
    private readonly Dictionary<string, BindEntry> _byType;
    private readonly StringBuilder _stub = new();
    /// <summary>
    /// Namespace paths already declared, so a parent shared by several namespaces is written once.
    /// </summary>
    private readonly HashSet<string> _namespaces = new();
    private readonly ReferenceDocs _docs;
    private StringBuilder _functions = new();

    public StubEmitter(string listName, Dictionary<string, BindEntry> byType, ReferenceDocs docs)
    {
        _byType = byType;
        _docs = docs;
        _stub.AppendLine("---@meta");
        _stub.AppendLine("-- Generated from the binding list " + listName + ": every class, member and argument scripts can use.");
        _stub.AppendLine("---@class tether.ByteArray : userdata  # bytes; t[i] (1-based), #t, tostring(t)");
        _stub.AppendLine("---@class tether.Type : userdata  # a class's type: tether.typeof(Class)");
        _stub.AppendLine("-- Other arrays (T[]) arrive as a fresh Lua table copy: t[1]..t[#t], so #t and ipairs work, and");
        _stub.AppendLine("-- writing to it changes only the copy. An array argument takes a sequence table {a, b, ...}.");
    }

    /// <summary>The stub so far.</summary>
    public string Text => _stub.ToString();

    /// <summary>The class line of a bound type; its fields follow, then <see cref="EndClass"/> adds its functions.</summary>
    public void BeginClass(BindEntry e, string? boundBase)
    {
        _stub.AppendLine();
        _stub.AppendLine($"---@class {e.FullLuaName}{(boundBase is null ? "" : " : " + boundBase)}");
        // A fresh buffer per class; functions that EndClass has not yet appended would be lost
        // here.
        _functions = new StringBuilder();
    }

    /// <summary>
    /// Writes one field line whose note joins access and summary: a read-only member with the
    /// summary "The name." ends in "# read-only; The name.", and a settable one without a summary
    /// has no note.
    /// </summary>
    public void Field(ISymbol member, TypeShape shape, bool canSet)
    {
        string summary = StubDocs.Of(member, _docs).Summary;
        string note = (canSet ? "" : "read-only") + (summary.Length == 0 ? "" : (canSet ? "" : "; ") + summary);
        _stub.AppendLine($"---@field {member.Name} {LuaType(shape)}{(note.Length == 0 ? "" : " # " + note)}");
    }

    /// <summary>
    /// The Lua name is op, an underscore and the event's name, so op "add" on an event Clicked
    /// gives add_Clicked. A static event is called with a dot, an instance event with a colon.
    /// </summary>
    public void Event(BindEntry e, IEventSymbol ev, INamedTypeSymbol handler, string op)
    {
        _functions.AppendLine($"---@param handler {LuaType(TypeShape.Of(handler, false))}");
        _functions.AppendLine($"function {e.FullLuaName}{(ev.IsStatic ? "." : ":")}{op}_{ev.Name}(handler) end");
    }

    public void EndClass(BindEntry e)
    {
        // The table assignment follows the field lines, which must stay attached to the class
        // annotation, and precedes the functions, which are defined on that table.
        _stub.AppendLine($"{e.FullLuaName} = {{}}");
        _stub.Append(_functions);
    }

    public void Methods(BindEntry e, string name, List<IMethodSymbol> overloads, bool isCtor) => StubMethods(_functions, e, name, overloads, isCtor);

    public void Namespace(string ns)
    {
        if (ns.Length == 0)
            return;
        string path = "";
        foreach (string part in ns.Split('.'))
        {
            // Parents come first, because a nested table can only be assigned into an existing
            // one: "A.B" declares A, then A.B. The "or {}" form keeps a table that is already
            // there.
            path = path.Length == 0 ? part : path + "." + part;
            if (_namespaces.Add(path))
            {
                _stub.AppendLine();
                _stub.AppendLine($"---@class {path}");
                _stub.AppendLine($"{path} = {path} or {{}}");
            }
        }
    }

    public void Enum(BindEntry e)
    {
        _stub.AppendLine();
        _stub.AppendLine($"---@enum {e.FullLuaName}");
        _stub.AppendLine($"{e.FullLuaName} = {{");
        // Enum members are the type's const fields. The invariant culture keeps the digits and
        // minus sign of the values independent of the build machine.
        foreach (IFieldSymbol f in e.Type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst))
            _stub.AppendLine($"  {f.Name} = {System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)},");
        _stub.AppendLine("}");
    }

    public void Delegate(BindEntry e)
    {
        _stub.AppendLine();
        _stub.AppendLine($"---@alias {e.FullLuaName} {DelegateSignature(e.Type)}");
    }

    /// <summary>
    /// Writes one function for a whole method group. The overload with the most parameters becomes
    /// the function itself and supplies the docs, and the others become overload lines above it.
    /// The list must not be empty, since First would throw.
    /// </summary>
    private void StubMethods(StringBuilder sb, BindEntry e, string name, List<IMethodSymbol> overloads, bool isCtor)
    {
        // The sort is stable, so among equally long overloads the one listed first is chosen.
        IMethodSymbol first = overloads.OrderByDescending(m => m.Parameters.Length).First();
        StubDocs docs = StubDocs.Of(first, _docs);
        foreach (string line in docs.SummaryLines)
            sb.AppendLine("--- " + line);
        foreach (IMethodSymbol o in overloads.Where(o => !SymbolEqualityComparer.Default.Equals(o, first)))
            sb.AppendLine($"---@overload fun({string.Join(", ", o.Parameters.Select(p => p.IsParams ? "...: " + LuaType(TypeShape.Of(ParamsElement(p), false)) : Param(p) + (p.HasExplicitDefaultValue ? "?" : "") + ": " + ParamType(p)))}): {(isCtor ? e.FullLuaName : ReturnType(o))}");
        foreach (string line in ExtraOverloads(name, overloads))
            sb.AppendLine(line);
        // A Type argument and a component result: the result is the class passed (go:AddComponent(tether.typeof(UI.Image)) is a UI.Image).
        IParameterSymbol? typeArg = isCtor ? null : first.Parameters.FirstOrDefault(IsSystemType);
        // The generic form needs both a System.Type parameter and a bound result type; without
        // either, the plain types are written.
        string? generic = typeArg is null ? null : GenericResult(first);
        if (generic is not null)
            sb.AppendLine($"---@generic T : {generic}");
        foreach (IParameterSymbol p in first.Parameters)
        {
            if (generic is not null && SymbolEqualityComparer.Default.Equals(p, typeArg))
                sb.AppendLine($"---@param {Param(p)} T");
            else if (p.IsParams)
                sb.AppendLine($"---@param ... {LuaType(TypeShape.Of(ParamsElement(p), false))}{Described(docs, p)}");
            else
                sb.AppendLine($"---@param {Param(p)}{(p.HasExplicitDefaultValue ? "?" : "")} {ParamType(p)}{Described(docs, p)}");
        }
        // An array result keeps its brackets around T. "nil" marks a void method, which gets no
        // return line.
        string ret = isCtor ? e.FullLuaName : generic is null ? ReturnType(first) : first.ReturnType is IArrayTypeSymbol ? "T[]" : "T";
        if (ret != "nil")
            sb.AppendLine($"---@return {ret}");
        bool instance = !isCtor && !first.IsStatic;
        if (first.MethodKind == MethodKind.ReducedExtension)
            sb.AppendLine($"--- Extension method from {first.ReducedFrom!.ContainingType.ToDisplayString()}.");
        // The colon passes the object implicitly, so self is not among the listed parameters;
        // constructors and static methods use a dot.
        sb.AppendLine($"function {e.FullLuaName}{(instance ? ":" : ".")}{name}({string.Join(", ", first.Parameters.Select(p => p.IsParams ? "..." : Param(p)))}) end");
    }

    private static readonly HashSet<string> LuaKeywords = new()
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    // A C# parameter named like a Lua keyword ("local") would make the stub unreadable to Lua tools.
    private static string Param(IParameterSymbol p) => LuaKeywords.Contains(p.Name) ? p.Name + "_" : p.Name;

    /// <summary>
    /// Looks up the C# name, not the one Param may have changed, because the documentation uses the
    /// C# name.
    /// </summary>
    private static string Described(StubDocs docs, IParameterSymbol p) =>
        docs.Params.TryGetValue(p.Name, out string? text) && text.Length > 0 ? " " + text : "";

    // The stub's type of a parameter: the one [LuaStubType] names, else the C# type's.
    private string ParamType(IParameterSymbol p)
    {
        // The attribute's string is written into the stub unchanged, so it must already be a valid
        // Lua annotation type.
        AttributeData? stubType = p.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Tether.LuaStubTypeAttribute");
        if (stubType is { ConstructorArguments.Length: 1 } && stubType.ConstructorArguments[0].Value is string luaType)
            return luaType;
        return LuaType(TypeShape.Of(p.Type, HasAttr(p, "Tether.LuaByteStringAttribute")));
    }

    // A component looked up or added by its class name returns that class: one overload per bound component class.
    private IEnumerable<string> ExtraOverloads(string name, List<IMethodSymbol> overloads)
    {
        // Applies only if the group has an instance overload taking a single string, the form
        // these overload lines describe.
        if (name is not ("GetComponent" or "AddComponentByString")
            || !overloads.Any(m => !m.IsStatic && m.Parameters.Length == 1 && m.Parameters[0].Type.SpecialType == SpecialType.System_String))
            yield break;
        // Ordinal order keeps the output stable whatever the dictionary's order or the culture.
        foreach (BindEntry c in _byType.Values.Where(IsComponent).OrderBy(c => c.Type.Name, System.StringComparer.Ordinal))
            yield return $"---@overload fun(name: \"{c.Type.Name}\"): {c.FullLuaName}";
    }

    private static bool IsComponent(BindEntry b)
    {
        if (b.Type.TypeKind != TypeKind.Class || b.Type.IsStatic || b.Type.IsAbstract)
            return false;
        // The walk starts at the base type, so Velko.Component itself does not count, only classes
        // derived from it.
        for (INamedTypeSymbol? t = b.Type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.ToDisplayString() == "Velko.Component")
                return true;
        }
        return false;
    }

    private static bool IsSystemType(IParameterSymbol p) => p.Type.ToDisplayString() == "System.Type";

    // The bound class a Type-taking method returns (or returns an array of), for its generic form; null when there is none.
    private string? GenericResult(IMethodSymbol m)
    {
        // Unwraps an array so that its element type is looked up. An object result is left out
        // even if bound, and so stays "any" in the plain form.
        ITypeSymbol r = m.ReturnType is IArrayTypeSymbol a ? a.ElementType : m.ReturnType;
        return !m.ReturnsVoid && r.SpecialType != SpecialType.System_Object && _byType.TryGetValue(LuaNames.Fq(r), out BindEntry? b) ? b.FullLuaName : null;
    }

    private string ReturnType(IMethodSymbol m) => m.ReturnsVoid ? "nil" : LuaType(TypeShape.Of(m.ReturnType, false));

    /// <summary>
    /// Nullable and array shapes recurse into their inner shape, so an array of bool gives
    /// "boolean[]". Unbound enums fall back to "integer" and unbound classes to "userdata", except
    /// System.Type, which has its own class in the header.
    /// </summary>
    public string LuaType(TypeShape s) => s.Kind switch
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
        ShapeKind.Class => _byType.TryGetValue(s.Fq, out BindEntry? ce) ? ce.FullLuaName : s.Type?.ToDisplayString() == "System.Type" ? "tether.Type" : "userdata",
        ShapeKind.Struct => s.Type!.Name is "Vector2" or "Vector3" or "Quaternion" or "Color" ? s.Type.Name : "table",
        ShapeKind.Nullable => LuaType(s.Inner!) + "?",
        ShapeKind.Array => LuaType(s.Inner!) + "[]",
        _ => "any",
    };

    /// <summary>
    /// Spells a delegate out as a Lua function type: Func&lt;string, bool&gt; becomes "fun(arg:
    /// string): boolean". LuaType uses this for unbound delegates, while bound ones go by the alias
    /// that Delegate declares.
    /// </summary>
    private string DelegateSignature(INamedTypeSymbol d)
    {
        IMethodSymbol? inv = d.DelegateInvokeMethod;
        if (inv is null)
            return "function";
        string ps = string.Join(", ", inv.Parameters.Select(p => Param(p) + ": " + LuaType(TypeShape.Of(p.Type, false))));
        return inv.ReturnsVoid ? $"fun({ps})" : $"fun({ps}): {LuaType(TypeShape.Of(inv.ReturnType, false))}";
    }
}
