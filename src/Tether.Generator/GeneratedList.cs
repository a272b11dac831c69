/*
 * Holds the source, hint name and diagnostics generated for one list and compares them by content,
 * so two runs with the same result count as equal.
 */
using System;
using System.Collections.Immutable;
using System.Linq;

namespace Tether.Generator;

/// <summary>One list's output; equatable so the pipeline stops when nothing changed.</summary>
internal sealed class GeneratedList : IEquatable<GeneratedList>
{
    public GeneratedList(string hintName, string source, ImmutableArray<BindingDiagnostic> diagnostics)
    {
        HintName = hintName;
        Source = source;
        Diagnostics = diagnostics;
    }

    public string HintName { get; }
    public string Source { get; }
    public ImmutableArray<BindingDiagnostic> Diagnostics { get; }

    /// <summary>
    /// ImmutableArray's own equality compares the underlying array instance, so the diagnostics are
    /// compared element by element.
    /// </summary>
    public bool Equals(GeneratedList? other) =>
        other is not null && HintName == other.HintName && Source == other.Source && Diagnostics.SequenceEqual(other.Diagnostics);

    public override bool Equals(object? obj) => Equals(obj as GeneratedList);

    /// <summary>
    /// Source alone is enough, since equal lists have equal sources.
    /// </summary>
    public override int GetHashCode() => Source.GetHashCode();
}
