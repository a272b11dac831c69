using System.Text.Json;

namespace Velko;

/// <summary>
/// One scene object of a template (".prefab.json") or scene (".scene.json") file, as
/// <see cref="TemplateReader"/> reads it (docs/templates.md has the format):
/// <code>
/// { "name": "Hall", "rect": { "anchor": "stretch" },
///   "components": [ { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/ui/bg.png" } } ],
///   "children": [ { "template": "Assets/Bundles/Hall/UI/Parts/Button.prefab.json", "name": "Ok",
///                   "fields": { "Label/Text": { "value": "OK" } } } ] }
/// </code>
/// Nested templates are already placed: the tree is what gets built.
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

    /// <summary>Components in order.</summary>
    public IReadOnlyList<TreeComponent> Components { get; init; } = [];

    /// <summary>Child objects in order.</summary>
    public IReadOnlyList<ObjectTree> Children { get; init; } = [];

    /// <summary>Where the node was written ("file: /json/pointer").</summary>
    public string Origin { get; init; } = "";

    /// <summary>Deepest nesting accepted: far more than any UI needs, and a bound on recursion.</summary>
    public const int MaxDepth = 64;

    /// <summary>Writes the node as template JSON with everything placed: no nested templates, no shorthand.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        if (!Active)
            w.WriteBoolean("active", false);
        if (Layer != 0)
            w.WriteNumber("layer", Layer);
        if (Tag != "Untagged")
            w.WriteString("tag", Tag);
        if (Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (TreeComponent c in Components)
            {
                w.WriteStartObject();
                w.WriteString("type", c.Type);
                if (c.Fields.Count > 0)
                {
                    w.WriteStartObject("fields");
                    foreach ((string field, JsonElement value) in c.Fields)
                    {
                        w.WritePropertyName(field);
                        value.WriteTo(w);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (ObjectTree child in Children)
                child.WriteTo(w);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Reads one object node with no nested templates. Throws <see cref="InvalidDataException"/> naming the offending value.</summary>
    public static ObjectTree Parse(JsonElement node, string file = "") => new TemplateReader(_ => null).Read(node, file);
}
