using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Tether.Generator;

/// <summary>
/// Emits the binding table of every <c>[LuaBindList]</c> class: static C-function wrappers per bound
/// member (called through function pointers, no reflection), one <c>Register(LuaState)</c> that
/// registers the types in list order, delegate factories for every callback type, and the Lua API
/// stub for script developers.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    internal const string ListAttribute = "Tether.LuaBindListAttribute";

    /// <inheritdoc />
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The documentation files of referenced assemblies (AdditionalFiles "*.xml"): their members'
        // comments become the stub's descriptions, as the compilation's own comments do.
        IncrementalValueProvider<ReferenceDocs> docs = context.AdditionalTextsProvider
            .Where(static t => t.Path.EndsWith(".xml", System.StringComparison.OrdinalIgnoreCase))
            .Select(static (t, ct) => t.GetText(ct)?.ToString() ?? "")
            .Collect()
            .Select(static (texts, _) => ReferenceDocs.Parse(texts));

        IncrementalValuesProvider<(INamedTypeSymbol Symbol, ClassDeclarationSyntax Syntax, Compilation Compilation)> found = context.SyntaxProvider.ForAttributeWithMetadataName(
            ListAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => ((INamedTypeSymbol)ctx.TargetSymbol, (ClassDeclarationSyntax)ctx.TargetNode, ctx.SemanticModel.Compilation));

        context.RegisterSourceOutput(found.Combine(docs), static (spc, pair) =>
        {
            GeneratedList list = Build(pair.Left.Symbol, pair.Left.Syntax, pair.Left.Compilation, pair.Right, spc.CancellationToken);
            foreach (BindingDiagnostic diagnostic in list.Diagnostics)
                spc.ReportDiagnostic(diagnostic.ToDiagnostic());
            if (list.Source.Length > 0)
                spc.AddSource(list.HintName, SourceText.From(list.Source, Encoding.UTF8));
        });
    }

    private static GeneratedList Build(INamedTypeSymbol listClass, ClassDeclarationSyntax syntax, Compilation compilation, ReferenceDocs docs, System.Threading.CancellationToken ct)
    {
        var diagnostics = new List<BindingDiagnostic>();
        if (!listClass.IsStatic || !syntax.Modifiers.Any(m => m.Text == "partial"))
        {
            diagnostics.Add(BindingDiagnostic.ListNotPartial(listClass.Name));
            return new GeneratedList(listClass.Name + ".g.cs", "", diagnostics.ToImmutableArray());
        }

        var entries = new List<BindEntry>();
        foreach (AttributeData a in listClass.GetAttributes())
        {
            ct.ThrowIfCancellationRequested();
            if (a.AttributeClass?.ToDisplayString() != "Tether.LuaBindAttribute")
                continue;
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                diagnostics.Add(BindingDiagnostic.Entry("A [LuaBind] entry of " + listClass.Name + " names no type."));
                continue;
            }
            string? ns = null, name = null;
            bool optIn = false, asExtensions = false;
            foreach (KeyValuePair<string, TypedConstant> n in a.NamedArguments)
            {
                if (n.Key == "Namespace") ns = n.Value.Value as string;
                else if (n.Key == "Name") name = n.Value.Value as string;
                else if (n.Key == "OptIn") optIn = n.Value.Value is true;
                else if (n.Key == "AsExtensions") asExtensions = n.Value.Value is true;
            }
            entries.Add(new BindEntry(type, ns ?? "", name ?? LuaNames.Simple(type), optIn, asExtensions));
        }

        var emitter = new Emitter(listClass, entries, compilation, diagnostics, docs);
        string source = emitter.Emit();
        string hint = listClass.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".LuaBindings.g.cs";
        return new GeneratedList(hint, source, diagnostics.ToImmutableArray());
    }
}
