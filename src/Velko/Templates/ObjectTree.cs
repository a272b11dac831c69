using System.Text.Json;

namespace Velko;

/// <summary>
/// One scene object of a template (".prefab.json") or scene (".scene.json") file:
/// <code>
/// { "name": "Hall", "active": true, "layer": 5, "tag": "Untagged",
///   "components": [ { "type": "Transform", "fields": { "localPosition": [0, 10, 0] } },
///                   { "type": "Velko.UI.Image", "fields": { "sprite": "Assets/Bundles/Hall/ui/bg.png",
///                                                         "color": [1, 1, 1, 0.5] } } ],
///   "children": [ { "name": "Title" } ] }
/// </code>
/// A scene file is <c>{ "roots": [ object, ... ] }</c>; its scene name is the file name without
/// ".scene.json". Component types are found by full or simple name; a field names a public field
/// or settable property (first letter in either case). Values: numbers, strings, booleans, enum
/// names, arrays of 2-4 numbers for vectors, quaternions, colours and rectangles, "#RRGGBB[AA]"
/// colours, an asset path for an asset-typed field, and <c>{"ref": "Child/Path"}</c> for a scene
/// object, transform or component of the same tree ("" is the root).
/// </summary>
public sealed class ObjectTree
{
    /// <summary>Object name ("GameObject" when absent).</summary>
    public string Name { get; init; } = "GameObject";

    /// <summary>Active flag (default true).</summary>
    public bool Active { get; init; } = true;

    /// <summary>Render layer 0-31.</summary>
    public int Layer { get; init; }

    /// <summary>Tag.</summary>
    public string Tag { get; init; } = "Untagged";

    /// <summary>Components in order: (type name, field values).</summary>
    public IReadOnlyList<(string Type, IReadOnlyDictionary<string, JsonElement> Fields)> Components { get; init; } = [];

    /// <summary>Child objects in order.</summary>
    public IReadOnlyList<ObjectTree> Children { get; init; } = [];

    /// <summary>Deepest nesting accepted: far more than any UI needs, and a bound on recursion.</summary>
    public const int MaxDepth = 64;

    /// <summary>Reads one object node. Throws <see cref="InvalidDataException"/> with the offending path.</summary>
    public static ObjectTree Parse(JsonElement node, string where = "", int depth = 0)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: a scene object is a JSON object");
        if (depth > MaxDepth)
            throw new InvalidDataException($"{where}: nested deeper than {MaxDepth}");
        string name = node.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "GameObject" : "GameObject";
        string here = where.Length == 0 ? name : where + "/" + name;
        var components = new List<(string, IReadOnlyDictionary<string, JsonElement>)>();
        if (node.TryGetProperty("components", out JsonElement cs))
        {
            foreach (JsonElement c in cs.EnumerateArray())
            {
                string type = c.TryGetProperty("type", out JsonElement t) && t.GetString() is { Length: > 0 } s
                    ? s : throw new InvalidDataException($"{here}: a component has no \"type\"");
                var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                if (c.TryGetProperty("fields", out JsonElement f))
                {
                    foreach (JsonProperty p in f.EnumerateObject())
                        fields[p.Name] = p.Value.Clone();
                }
                components.Add((type, fields));
            }
        }
        var children = new List<ObjectTree>();
        if (node.TryGetProperty("children", out JsonElement ch))
        {
            foreach (JsonElement c in ch.EnumerateArray())
                children.Add(Parse(c, here, depth + 1));
        }
        return new ObjectTree
        {
            Name = name,
            Active = !node.TryGetProperty("active", out JsonElement a) || a.GetBoolean(),
            Layer = node.TryGetProperty("layer", out JsonElement l) ? l.GetInt32() : 0,
            Tag = node.TryGetProperty("tag", out JsonElement tg) ? tg.GetString() ?? "Untagged" : "Untagged",
            Components = components,
            Children = children,
        };
    }
}
