using System;
using Microsoft.CodeAnalysis;

namespace Tether.Generator;

/// <summary>A problem with a binding list, reported as a compiler diagnostic; equatable for the pipeline's caching.</summary>
internal sealed class BindingDiagnostic : IEquatable<BindingDiagnostic>
{
    private BindingDiagnostic(DiagnosticDescriptor descriptor, string message)
    {
        Descriptor = descriptor;
        Message = message;
    }

    public DiagnosticDescriptor Descriptor { get; }

    /// <summary>The text filled into the descriptor's message format.</summary>
    public string Message { get; }

    public static readonly DiagnosticDescriptor BadEntry = new(
        "TETH001", "Type cannot be bound", "{0}", "Tether", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NotPartial = new(
        "TETH002", "Binding list must be static partial", "The [LuaBindList] class {0} must be declared 'static partial'",
        "Tether", DiagnosticSeverity.Error, true);

    /// <summary>A [LuaBind] entry that cannot be bound; the text says why.</summary>
    public static BindingDiagnostic Entry(string message) => new(BadEntry, message);

    /// <summary>A list class that is not declared static partial.</summary>
    public static BindingDiagnostic ListNotPartial(string className) => new(NotPartial, className);

    public Diagnostic ToDiagnostic() => Diagnostic.Create(Descriptor, Location.None, Message);

    public bool Equals(BindingDiagnostic? other) => other is not null && Descriptor.Id == other.Descriptor.Id && Message == other.Message;

    public override bool Equals(object? obj) => Equals(obj as BindingDiagnostic);

    public override int GetHashCode() => Descriptor.Id.GetHashCode() ^ Message.GetHashCode();
}
