using System.Text.Json;

namespace Velko;

/// <summary>
/// One component of an <see cref="ObjectTree"/> node: its type name, field values, and where each
/// was written ("file: /json/pointer"), so a problem is reported at the line that caused it.
/// </summary>
public sealed record TreeComponent(string Type, IReadOnlyDictionary<string, JsonElement> Fields, string Origin,
    IReadOnlyDictionary<string, string> FieldOrigins)
{
    /// <summary>A component written in code, with no file behind it.</summary>
    public TreeComponent(string type, IReadOnlyDictionary<string, JsonElement> fields)
        : this(type, fields, type, fields.ToDictionary(f => f.Key, f => type + "." + f.Key)) { }

    /// <summary>Where a field's value was written.</summary>
    public string OriginOf(string field) => FieldOrigins.TryGetValue(field, out string? o) ? o : Origin;
}
