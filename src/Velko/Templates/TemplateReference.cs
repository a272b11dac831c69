/*
 * Builds the template reference page and the editor's JSON Schema as strings; the caller decides
 * where they go. Markdown and Schema are separate entry points that keep no state and both take
 * the fields of each type from TemplateCatalog. Markdown puts generated tables after a fixed
 * introduction. Schema collects named definitions and ties them together with "$ref"; Fields
 * describes one component type, and Value and Plain turn a field's .NET type into its JSON form,
 * calling each other for list items.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velko;

/// <summary>
/// docs/templates.md and docs/template.schema.json, written from <see cref="TemplateCatalog"/> and
/// <see cref="TemplateReader"/>: a test compares the committed files with these.
/// </summary>
public static class TemplateReference
{
    /// <summary>A recipe: a title, what it shows, and a complete template (the check passes it against the hall).</summary>
    public sealed record Recipe(string Title, string About, string Template);

    /// <summary>The page for these component types.</summary>
    public static string Markdown(IReadOnlyList<Type> types, IReadOnlyList<Recipe> recipes)
    {
        var md = new StringBuilder();
        md.Append(Intro);
        md.Append("\n## Named anchors\n\n`\"rect\": { \"anchor\": NAME }` sets `anchorMin` and `anchorMax` at once:\n\n| name | anchorMin | anchorMax |\n|---|---|---|\n");
        // The first pair of numbers is the lower left corner and the second the upper right, the
        // same order in which TemplateReader.Rect reads them.
        foreach ((string name, (float x, float y, float x2, float y2)) in TemplateReader.NamedAnchors)
            md.Append(CultureInfo.InvariantCulture, $"| `{name}` | [{TemplateCatalog.Show(x)}, {TemplateCatalog.Show(y)}] | [{TemplateCatalog.Show(x2)}, {TemplateCatalog.Show(y2)}] |\n");
        md.Append("\n## Recipes\n\nEach is a complete template; `./corvane check` passes every one of them against the demo hall.\n");
        // The template is trimmed so that the closing fence comes on the line after its last
        // brace, whether or not the recipe's text ends in a line break.
        foreach (Recipe r in recipes)
            md.Append(CultureInfo.InvariantCulture, $"\n### {r.Title}\n\n{r.About}\n\n```json\n{r.Template.Trim()}\n```\n");
        md.Append("\n## Component types\n\nA component's `type` is its simple name (`Image`) or its full name (`Velko.UI.Image`). ");
        md.Append("A field is written with its first letter in either case. A field left out keeps the default shown.\n");
        foreach (Type t in types)
        {
            md.Append(CultureInfo.InvariantCulture, $"\n### {t.Name}\n\n`{t.FullName}`\n");
            IReadOnlyList<TemplateCatalog.Field> fields = TemplateCatalog.Fields(t);
            // A type without fields gets a sentence, because the table header would otherwise
            // stand there with no rows.
            if (fields.Count == 0)
            {
                md.Append("\nNo fields.\n");
                continue;
            }
            md.Append("\n| field | value | default |\n|---|---|---|\n");
            // A field with an empty default gets a blank cell, as a pair of backticks with nothing
            // between them would show up as text.
            foreach (TemplateCatalog.Field f in fields)
                md.Append(CultureInfo.InvariantCulture, $"| `{f.Name}` | {Cell(TemplateCatalog.Describe(f.Type))} | {(f.Default.Length == 0 ? "" : "`" + Cell(f.Default) + "`")} |\n");
        }
        return md.ToString();
    }

    /// <summary>
    /// A bare bar would end the table cell early, so "a|b" is written as "a\|b".
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|");

    /// <summary>
    /// Fixed text, not generated: the tables of object keys, their defaults and the value forms
    /// have to be changed by hand when ReadNode or the accepted values change. The literal ends
    /// without a line break, so the "\n" that Markdown appends next closes its last line.
    /// </summary>
    private const string Intro = """
        # Templates

        <!-- Written by the code that reads templates (src/Velko/Templates/TemplateReference.cs); a test fails when they differ.
             Rewrite: CORVANE_UPDATE_TEMPLATE_DOCS=1 dotnet test tests/Corvane.Tests --filter The_committed_template_reference -->

        A template (`*.prefab.json`, in a hall folder such as `samples/hall/UI/`) is a tree of scene objects
        that scripts clone: `ResMgr:LoadPrefab(path, parent, name)` or the hall's `ui.instantiate`. A scene
        (`*.scene.json`) is `{ "roots": [object, ...] }` of the same objects.

        - `./corvane check [FOLDER]` reads every template of a hall and prints one line per problem:
          `file: /json/pointer: what is wrong, what was expected`. `./corvane test` runs it on `samples/hall`
          and `./corvane bundle` refuses a hall that fails it.
        - `./corvane preview UI/X.prefab.json` shows one template in a window on the hall's canvas and
          rebuilds it on every save (F2 outlines every rect and names the one under the mouse).
        - An editor that reads JSON Schema completes and underlines fields from `docs/template.schema.json`;
          `samples/hall/.vscode/settings.json` maps `UI/*.prefab.json` to it.

        ## An object

        ```json
        { "name": "Card", "rect": { "anchor": "center", "sizeDelta": [560, 400] },
          "components": [ { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/Images/panel.png", "type": "Sliced" } } ],
          "children": [ { "name": "Title", "components": [ { "type": "Text", "fields": { "value": "Hello" } } ] } ] }
        ```

        | key | value | left out |
        |---|---|---|
        | `name` | the object's name; paths and `ref`s find objects by it | `"GameObject"` (a nested template: its root's name) |
        | `active` | `false` builds the object inactive: hidden, its scripts asleep, until a script activates it (rows a list clones, pages not yet shown) | `true` |
        | `layer` | render layer 0-31 | `0` |
        | `tag` | a tag scripts can look objects up by | `"Untagged"` |
        | `rect` | the fields of the object's `RectTransform` (below), plus `anchor` | no rect: a plain `Transform` unless `components` names a `RectTransform` |
        | `components` | `[ { "type": T, "fields": { ... } } ]`, in order | none |
        | `children` | child objects, in order (later ones draw on top) | none |
        | `template` | the asset path of another template to place here (a nested template) | not nested |
        | `fields` | with `template` only: per-use field values, `{ "Child/Path/Type": { field: value } }` | the nested template's own |

        Keys that are not listed are passed over when the hall loads and named by `./corvane check`.

        ## Values

        | field type | written as |
        |---|---|
        | string, boolean, whole number, number | JSON string, `true`/`false`, number |
        | enumeration | its name (`"MiddleCenter"`, any case) or its number |
        | Vector2 / Vector3 / Vector4, Quaternion, Rect | `[x, y]` / `[x, y, z]` / `[x, y, z, w]`, `[x, y, width, height]` |
        | Color | `"#RRGGBB"`, `"#RRGGBBAA"`, or `[r, g, b]` / `[r, g, b, a]` from 0 to 1 |
        | Sprite, Font, SkeletonData, AudioClip, Material, ... | the asset's path in the bundles, `"Assets/Bundles/Hall/Images/panel.png"` (a file name that is unique in the hall also resolves) |
        | a component or object of the same tree | `{ "ref": "Child/Path" }` |
        | lists and arrays | a JSON array of their items |

        ## References

        `{ "ref": "Card/List/Content" }` names an object by the names on the way down from the template's
        root (`""` is the root itself; the root's own name is not part of the path). A field whose type is a
        component gets that object's component of the type (`"'Card' has no Graphic"` from the check when it
        has none); a `GameObject` field gets the object. References are set once the whole tree exists,
        so a reference may point forward. Two siblings with the same name cannot be told apart by a path:
        the check reports them.

        Inside a nested template, paths are read from the nested template's own root; the paths a use
        writes in its `fields` are read from the root of the file that writes them.

        ## Rects: anchors, pivot, size and position

        Inside a parent of width W and height H, `anchorMin` and `anchorMax` (0..1 of the parent) mark a
        box: from (anchorMin.x * W, anchorMin.y * H) to (anchorMax.x * W, anchorMax.y * H), y up. `sizeDelta`
        is how much larger than that box the object is: with both anchors at one point the box is empty
        and `sizeDelta` is simply the size; with `"anchor": "stretch"` and `"sizeDelta": [0, 0]` the object
        fills its parent, and `[-40, -40]` leaves 20 on each side. `pivot` (0..1 of the object itself) is
        the point that sits at `anchoredPosition` from the anchor box's reference point (the anchors' point,
        or where `pivot` falls in a stretched box). `offsetMin` / `offsetMax` set the lower left and upper
        right corners from the anchor box's corners instead, and so change `sizeDelta` and
        `anchoredPosition`; give either pair, not both. Fields are applied in the order written.

        The hall's canvas is 1280 x 720 and scales to the window by the geometric mean of the width and
        height ratios (`matchWidthOrHeight` 0.5): a 1280 x 720 window shows it pixel for pixel.

        ## Nested templates

        ```json
        { "template": "Assets/Bundles/Hall/UI/Parts/Button.prefab.json", "name": "LoginButton",
          "rect": { "anchor": "top", "sizeDelta": [440, 68], "anchoredPosition": [0, -240] },
          "fields": { "Image": { "sprite": "Assets/Bundles/Hall/Images/button_gold.png" },
                      "Label/Text": { "value": "Log in", "color": "#4A2A00" } } }
        ```

        The object is a copy of the nested template's root, read again for every use, with this use's
        `name`, `active`, `layer`, `tag` and `rect` over it, its `fields` set on the named components
        (`"Type"` for the root's own, `"Child/Path/Type"` below it), its `components` added and its
        `children` placed after the template's own. A nested template may nest others; one that would
        place itself, directly or through others, is refused with the chain named. Bundles carry every
        template with its nested ones already placed.
        """;

    /// <summary>The JSON Schema of a template for these component types.</summary>
    public static string Schema(IReadOnlyList<Type> types)
    {
        // Holds the shared definitions by name. Component types are added under their simple names
        // beside "ref", "rect", "component" and "node", so these names have to be distinct: a
        // second entry under the same key replaces the first.
        var defs = new JsonObject
        {
            ["ref"] = new JsonObject
            {
                ["type"] = "object", ["required"] = new JsonArray("ref"), ["additionalProperties"] = false,
                ["properties"] = new JsonObject { ["ref"] = new JsonObject { ["type"] = "string", ["description"] = "path from the template's root (\"\" is the root)" } },
            },
        };
        var typeNames = new JsonArray();
        var cases = new JsonArray();
        foreach (Type t in types)
        {
            typeNames.Add(t.Name);
            // A type outside a namespace has the same full and simple name, and adding both would
            // put a duplicate into the enum.
            if (t.FullName != t.Name)
                typeNames.Add(t.FullName);
            defs[t.Name] = Fields(t, TemplateCatalog.Fields(t));
            // One rule for each type: if "type" is either of its names, "fields" must fit that
            // type's definition. So "Image" and "Velko.UI.Image" both lead to
            // "#/definitions/Image".
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = new JsonArray(t.Name, t.FullName) } } },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = new JsonObject { ["$ref"] = "#/definitions/" + t.Name } } },
            });
        }
        // Looked up here and not taken from the caller's list, so RectTransform must be a type
        // FindComponentType can resolve.
        Type rectType = ObjectTreeBuilder.FindComponentType("RectTransform")!;
        // Built anew instead of reusing the RectTransform definition, because "anchor" is added to
        // it and is not a field of the component, and because a JsonNode can have just one parent.
        // Its other-case entries still point into "#/definitions/RectTransform", so the caller's
        // types need to include that type.
        JsonObject rect = Fields(rectType, TemplateCatalog.Fields(rectType));
        ((JsonObject)rect["properties"]!)[TemplateReader.AnchorKey] = new JsonObject
        {
            ["description"] = "anchorMin and anchorMax at once",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["enum"] = new JsonArray([.. TemplateReader.NamedAnchors.Keys.Select(k => (JsonNode)k)]) },
                Numbers(2, 2)),
        };
        defs["rect"] = rect;
        // Here "fields" is any object; the rules in "allOf" narrow it by type. The two properties
        // match TemplateReader.ComponentKeys, and with "additionalProperties" false a key added
        // there must be added here as well, or editors will mark it as an error.
        defs["component"] = new JsonObject
        {
            ["type"] = "object", ["required"] = new JsonArray("type"), ["additionalProperties"] = false,
            ["properties"] = new JsonObject
            {
                ["type"] = new JsonObject { ["enum"] = typeNames, ["description"] = "component type (docs/templates.md)" },
                ["fields"] = new JsonObject { ["type"] = "object" },
            },
            ["allOf"] = cases,
        };
        // The keys are those of TemplateReader.NodeKeys plus "$schema", listed by hand, so a new
        // key has to be entered in both places. "children" refers back to this same definition,
        // which covers a tree of any depth. The layer bounds, 0 and 31, repeat the range test in
        // ReadNode.
        defs["node"] = new JsonObject
        {
            ["type"] = "object", ["additionalProperties"] = false,
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["name"] = new JsonObject { ["type"] = "string", ["description"] = "the object's name, as paths and refs name it" },
                ["template"] = new JsonObject { ["type"] = "string", ["pattern"] = "\\.prefab\\.json$", ["description"] = "asset path of a template to place here" },
                ["active"] = new JsonObject { ["type"] = "boolean", ["default"] = true },
                ["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31, ["default"] = 0 },
                ["tag"] = new JsonObject { ["type"] = "string", ["default"] = "Untagged" },
                ["rect"] = new JsonObject { ["$ref"] = "#/definitions/rect" },
                ["fields"] = new JsonObject
                {
                    ["type"] = "object", ["description"] = "with template: { \"Child/Path/Type\": { field: value } }",
                    ["additionalProperties"] = new JsonObject { ["type"] = "object" },
                },
                ["components"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["$ref"] = "#/definitions/component" } },
                ["children"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["$ref"] = "#/definitions/node" } },
            },
        };
        var schema = new JsonObject
        {
            ["$schema"] = "http://json-schema.org/draft-07/schema#",
            ["title"] = "Corvane template (.prefab.json)",
            ["description"] = "docs/templates.md; written by src/Velko/Templates/TemplateReference.cs",
            ["$ref"] = "#/definitions/node",
            ["definitions"] = defs,
        };
        return schema.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>
    /// Unlisted names are refused through "additionalProperties", so both spellings of a field have
    /// to appear as properties. Names must not be empty, as the first letter is read without a
    /// test.
    /// </summary>
    private static JsonObject Fields(Type t, IReadOnlyList<TemplateCatalog.Field> fields)
    {
        var properties = new JsonObject();
        foreach (TemplateCatalog.Field f in fields)
        {
            // Value returns a new object on each call, so writing this field's description into it
            // does not touch another field.
            JsonObject value = Value(f.Type);
            value["description"] = TemplateCatalog.Describe(f.Type) + (f.Default.Length > 0 ? $" (default {f.Default})" : "");
            properties[f.Name] = value;
            // The reader takes the first letter in either case; so does the editor.
            string other = char.IsLower(f.Name[0]) ? char.ToUpperInvariant(f.Name[0]) + f.Name[1..] : char.ToLowerInvariant(f.Name[0]) + f.Name[1..];
            // "sizeDelta" also gets "SizeDelta", which refers to the first entry and so shares its
            // rules and description. Nothing is added when the first character has no other case,
            // such as an underscore, or when another field already has that name and its own
            // rules.
            if (other != f.Name && fields.All(g => g.Name != other))
                properties[other] = new JsonObject { ["$ref"] = $"#/definitions/{t.Name}/properties/{f.Name}" };
        }
        return new JsonObject { ["type"] = "object", ["additionalProperties"] = false, ["properties"] = properties, ["description"] = t.FullName };
    }

    /// <summary>
    /// Adds null to what Plain allows for nullable value types and for reference types other than
    /// string. So float gives a number, float? a number or null, and a list an array or null, while
    /// string stays a plain string.
    /// </summary>
    private static JsonObject Value(Type t)
    {
        Type? inner = Nullable.GetUnderlyingType(t);
        if (inner is not null || (!t.IsValueType && t != typeof(string)))
        {
            JsonObject v = Plain(inner ?? t);
            return new JsonObject { ["anyOf"] = new JsonArray(v, new JsonObject { ["type"] = "null" }) };
        }
        return Plain(t);
    }

    private static JsonObject Plain(Type t)
    {
        // Items go back through Value, so they follow the same null rule: List<int> has integer
        // items, and a list of components has items that are a reference or null.
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return new JsonObject { ["type"] = "array", ["items"] = Value(t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0]) };
        if (t == typeof(string)) return new JsonObject { ["type"] = "string" };
        if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (t == typeof(int) || t == typeof(long)) return new JsonObject { ["type"] = "integer" };
        if (t == typeof(float) || t == typeof(double)) return new JsonObject { ["type"] = "number" };
        // Accepts a member's name or a whole number; listing the names lets an editor offer them.
        if (t.IsEnum)
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = new JsonArray([.. Enum.GetNames(t).Select(n => (JsonNode)n)]) }, new JsonObject { ["type"] = "integer" }) };
        // The two arguments are the least and the greatest count of numbers. Vector3 may leave out
        // the third, while the four-part types need all four.
        if (t == typeof(Vector2)) return Numbers(2, 2);
        if (t == typeof(Vector3)) return Numbers(2, 3);
        if (t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rect)) return Numbers(4, 4);
        // The "#" is optional and the digits must be six or eight: "#4A2A00" passes and "#FFF"
        // does not. The array form takes three numbers, or four with alpha.
        if (t == typeof(Color))
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "string", ["pattern"] = "^#?([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" }, Numbers(3, 4)) };
        // Created on each call because a JsonNode that already has a parent cannot be added to a
        // second one.
        var reference = new JsonObject { ["$ref"] = "#/definitions/ref" };
        if (t == typeof(GameObject))
            return new JsonObject { ["anyOf"] = new JsonArray(reference, new JsonObject { ["type"] = "string" }) };
        // Covers Component and the types derived from it. GameObject is tested before this because
        // it also accepts a plain string.
        if (typeof(Component).IsAssignableFrom(t))
            return reference;
        // The last case takes whatever no test above has matched and describes it as an asset
        // path. A new field type with its own JSON form therefore needs a test before this line,
        // or the schema will ask for a string.
        return new JsonObject { ["type"] = "string", ["description"] = "asset path" };
    }

    /// <summary>
    /// Both bounds are inclusive, so Numbers(2, 2) means exactly two. Only the count and the kind
    /// of the items are limited, not the size of the numbers.
    /// </summary>
    private static JsonObject Numbers(int min, int max) => new()
    {
        ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = min, ["maxItems"] = max,
    };
}
