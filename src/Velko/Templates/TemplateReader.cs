/*
 * Parses template JSON into a mutable Node tree and freezes it into an ObjectTree once the
 * overrides are in place. ReadFile and Read both lead to ReadNode, which calls itself for children
 * and, on a "template" key, goes through Nest and ParseFile back into itself for the other file.
 * The order inside ReadNode matters: the nested root comes first, its references are rebased, and
 * then this file's values go over it. The problem list, if given, and the set of nested paths are
 * shared by the whole read and keep growing over repeated calls on one reader.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velko;

/// <summary>
/// Reads template and scene files into <see cref="ObjectTree"/>s, placing nested templates: a node
/// with "template" is a copy of that template's root, with the node's own "name", "active",
/// "rect", "fields" (per path and component type), "components" and "children" laid over it.
/// References inside a nested template stay relative to its own root. Without a problem list the
/// first problem throws <see cref="InvalidDataException"/>; with one, every problem is collected
/// and the reader goes on with what it could read.
/// </summary>
public sealed class TemplateReader
{
    /// <summary>The keys a node may have.</summary>
    public static readonly string[] NodeKeys = ["name", "template", "active", "layer", "tag", "rect", "fields", "components", "children"];

    /// <summary>The keys a component may have.</summary>
    public static readonly string[] ComponentKeys = ["type", "fields"];

    /// <summary>The "rect" shorthand that sets both anchorMin and anchorMax.</summary>
    public const string AnchorKey = "anchor";

    /// <summary>Named anchors "rect.anchor" accepts beside [x, y].</summary>
    public static readonly IReadOnlyDictionary<string, (float X, float Y, float X2, float Y2)> NamedAnchors =
        new Dictionary<string, (float, float, float, float)>(StringComparer.Ordinal)
        {
            // The four numbers are min x, min y, max x, max y, with y counted upwards. Equal pairs
            // give a point: "top" is (0.5, 1) twice. "top-stretch" runs from (0, 1) to (1, 1), the
            // full width of the top edge.
            ["stretch"] = (0, 0, 1, 1),
            ["center"] = (0.5f, 0.5f, 0.5f, 0.5f),
            ["top"] = (0.5f, 1, 0.5f, 1),
            ["bottom"] = (0.5f, 0, 0.5f, 0),
            ["left"] = (0, 0.5f, 0, 0.5f),
            ["right"] = (1, 0.5f, 1, 0.5f),
            ["top-left"] = (0, 1, 0, 1),
            ["top-right"] = (1, 1, 1, 1),
            ["bottom-left"] = (0, 0, 0, 0),
            ["bottom-right"] = (1, 0, 1, 0),
            ["top-stretch"] = (0, 1, 1, 1),
            ["bottom-stretch"] = (0, 0, 1, 0),
        };

    private const string RectType = "RectTransform";

    private readonly Func<string, byte[]?> _read;
    private readonly List<TemplateProblem>? _problems;
    /// <summary>
    /// Filled by Nest once the bytes are found and before they are parsed, so a template with
    /// broken JSON is listed too. ReadFile does not add the path it is given.
    /// </summary>
    private readonly SortedSet<string> _nested = new(StringComparer.Ordinal);

    /// <summary>A reader that finds nested templates through <paramref name="read"/> (null: no such file).</summary>
    public TemplateReader(Func<string, byte[]?> read, List<TemplateProblem>? problems = null)
    {
        _read = read;
        _problems = problems;
    }

    /// <summary>Every template path placed by nesting in what this reader read, however deep.</summary>
    public IReadOnlyCollection<string> Nested => _nested;

    /// <summary>Reads a template file by path through the reader's lookup.</summary>
    public ObjectTree ReadFile(string path)
    {
        byte[]? bytes = _read(path);
        if (bytes is null)
        {
            Report(path, "", "the file is not found");
            return new ObjectTree { Origin = path + ": " };
        }
        // The chain starts with the file itself, so a nested template that names it again is
        // caught as a cycle.
        return Freeze(ParseFile(path, bytes, 0, [path]) ?? Empty(path));
    }

    /// <summary>Reads one node of <paramref name="file"/> (its root: pointer "").</summary>
    public ObjectTree Read(JsonElement node, string file, string pointer = "") =>
        Freeze(ReadNode(node, file, pointer, null, 0, [file]));

    /// <summary>
    /// Gives null when the bytes are not JSON, after reporting it. The null parent path passed on
    /// makes this file's root the one its references start from.
    /// </summary>
    private Node? ParseFile(string file, byte[] bytes, int depth, List<string> chain)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Report(file, "", $"not valid JSON ({e.Message})");
            return null;
        }
        // The document is disposed when ReadNode returns, so no JsonElement of it may outlive this
        // call. TreeComponentBuilder.Set clones values for that reason.
        using (doc)
            return ReadNode(doc.RootElement, file, "", null, depth, chain);
    }

    private static Node Empty(string file) => new() { Origin = file + ": " };

    // parentPath: the parent's path below the root references are read against; null for that root.
    private Node ReadNode(JsonElement json, string file, string pointer, string? parentPath, int depth, List<string> chain)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Report(file, pointer, $"a scene object is a JSON object, not {Kind(json)}");
            return new Node { Origin = Origin(file, pointer) };
        }
        // Depth grows by one for a child and by one for a nested template's root. A node at depth
        // 3 that places a template has that root read at depth 4 and the root's children at 5.
        // Exactly MaxDepth is still accepted.
        if (depth > ObjectTree.MaxDepth)
        {
            Report(file, pointer, $"nested deeper than {ObjectTree.MaxDepth}");
            return new Node { Origin = Origin(file, pointer) };
        }
        foreach (JsonProperty p in json.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name) && p.Name != "$schema")
                Unknown(file, pointer + "/" + Escape(p.Name), $"unknown key '{p.Name}', expected one of {string.Join(", ", NodeKeys)}");
        }
        Node node;
        if (json.TryGetProperty("template", out JsonElement t))
        {
            // The node returned is the nested root itself, so it keeps that template's name,
            // components, children and origin until something below replaces them. If nesting
            // failed, a plain node takes its place and the other keys are still read.
            node = Nest(t, file, pointer, depth, chain) ?? new Node { Origin = Origin(file, pointer) };
        }
        else
        {
            node = new Node { Origin = Origin(file, pointer) };
            if (json.TryGetProperty("fields", out _))
                Report(file, pointer + "/fields", "\"fields\" overrides a nested template's fields, expected \"template\" beside it (a component's fields go in its \"components\" entry)");
        }
        // The name has to be settled before the path below is built, as the path ends in it.
        if (Text(json, "name", file, pointer) is { } name)
            node.Name = name;
        if (json.TryGetProperty("active", out JsonElement a))
        {
            if (a.ValueKind is JsonValueKind.True or JsonValueKind.False)
                node.Active = a.GetBoolean();
            else
                Report(file, pointer + "/active", $"a {Kind(a)}, expected true or false");
        }
        if (json.TryGetProperty("layer", out JsonElement l))
        {
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // 1.5 fails the conversion and 32 the range; both leave the layer as it was.
            if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int layer) && layer is >= 0 and <= 31)
                node.Layer = layer;
            else
                Report(file, pointer + "/layer", $"{l.GetRawText()}, expected a whole number 0-31");
        }
        if (Text(json, "tag", file, pointer) is { } tag)
            node.Tag = tag;
        // The root has the empty path, so its own name is not part of any path. A child "Card" of
        // the root gets "Card", and "List" inside that gets "Card/List".
        string path = parentPath is null ? "" : Join(parentPath, node.Name);
        if (json.TryGetProperty("template", out _))
        {
            // Moves the nested template's references under this node's path. This must come before
            // the overrides, rect, components and children are added: those are written in this
            // file and already count from its root, so moving them would prefix them wrongly. With
            // deeper nesting each level adds its part: "Label", placed at "Button" and then at
            // "Page", ends as "Page/Button/Label".
            node.Rebase(path);
            if (json.TryGetProperty("fields", out JsonElement overrides))
                Override(node, overrides, file, pointer + "/fields");
        }
        // Comes after the overrides, so where "fields" and "rect" set the same RectTransform
        // field, the value from "rect" stays.
        if (json.TryGetProperty("rect", out JsonElement rect))
            Rect(node, rect, file, pointer + "/rect");
        if (json.TryGetProperty("components", out JsonElement cs))
        {
            if (cs.ValueKind != JsonValueKind.Array)
                Report(file, pointer + "/components", $"a {Kind(cs)}, expected an array of components");
            else
            {
                int i = 0;
                foreach (JsonElement c in cs.EnumerateArray())
                {
                    // The index counts rejected entries too, so the pointer in a problem matches
                    // the position in the JSON array. Components are added beside the nested
                    // template's own, not merged with one of the same type.
                    if (ReadComponent(c, file, $"{pointer}/components/{i++}") is { } component)
                        node.Components.Add(component);
                }
            }
        }
        if (json.TryGetProperty("children", out JsonElement ch))
        {
            if (ch.ValueKind != JsonValueKind.Array)
                Report(file, pointer + "/children", $"a {Kind(ch)}, expected an array of scene objects");
            else
            {
                int i = 0;
                foreach (JsonElement c in ch.EnumerateArray())
                    node.Children.Add(ReadNode(c, file, $"{pointer}/children/{i++}", path, depth + 1, chain));
            }
        }
        return node;
    }

    // The nested template's root, read afresh for this use.
    private Node? Nest(JsonElement t, string file, string pointer, int depth, List<string> chain)
    {
        if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } path)
        {
            Report(file, pointer + "/template", $"{t.GetRawText()}, expected the asset path of a template (\"Assets/.../X.prefab.json\")");
            return null;
        }
        // The chain runs from the outermost file to this one and is compared without regard to
        // case. If A places B and B places A, the chain is [A, B] and the message reads "A -> B ->
        // A".
        if (chain.Contains(path, StringComparer.OrdinalIgnoreCase))
        {
            Report(file, pointer + "/template", $"the templates nest in a cycle: {string.Join(" -> ", chain)} -> {path}, expected no template to place itself");
            return null;
        }
        byte[]? bytes = _read(path);
        if (bytes is null)
        {
            Report(file, pointer + "/template", $"no template '{path}' in the bundle sources, expected the asset path of a .prefab.json");
            return null;
        }
        _nested.Add(path);
        // A new list is made for each use, so it holds just the enclosing files. Two siblings may
        // therefore place the same template, which is then read twice.
        return ParseFile(path, bytes, depth + 1, [.. chain, path]);
    }

    /// <summary>
    /// Changes the nested tree's component builders in place. While problems are collected, an
    /// entry that cannot be matched is skipped and the ones after it still apply.
    /// </summary>
    private void Override(Node node, JsonElement overrides, string file, string pointer)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            Report(file, pointer, $"a {Kind(overrides)}, expected {{\"Child/Path/ComponentType\": {{\"field\": value}}}}");
            return;
        }
        foreach (JsonProperty p in overrides.EnumerateObject())
        {
            string here = pointer + "/" + Escape(p.Name);
            int slash = p.Name.LastIndexOf('/');
            // The last slash parts the object path from the component type: "Label/Text" gives
            // "Label" and "Text". A key without a slash, such as "Image", gives the empty path,
            // which is the nested root.
            string childPath = slash < 0 ? "" : p.Name[..slash], type = p.Name[(slash + 1)..];
            Node? target = node.Find(childPath);
            if (target is null)
            {
                Report(file, here, $"the nested template has no object '{childPath}', expected a path below its root ({string.Join(", ", node.Paths().Take(12))})");
                continue;
            }
            TreeComponentBuilder? component = target.Component(type);
            if (component is null)
            {
                Report(file, here, $"'{(childPath.Length == 0 ? target.Name : childPath)}' has no {type} component, expected one of {string.Join(", ", target.Components.Select(c => c.Type).DefaultIfEmpty("(none)"))}");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                Report(file, here, $"a {Kind(p.Value)}, expected an object of field values");
                continue;
            }
            // The origin recorded is the overriding entry, so a later problem with the value
            // points to this file and not to the nested template.
            foreach (JsonProperty f in p.Value.EnumerateObject())
                component.Set(f.Name, f.Value, Origin(file, here + "/" + Escape(f.Name)));
        }
    }

    private void Rect(Node node, JsonElement rect, string file, string pointer)
    {
        if (rect.ValueKind != JsonValueKind.Object)
        {
            Report(file, pointer, $"a {Kind(rect)}, expected an object of RectTransform fields");
            return;
        }
        // A RectTransform that came with a nested template is reused, so its fields that "rect"
        // does not name keep their values.
        TreeComponentBuilder? component = node.Component(RectType);
        if (component is null)
        {
            component = new TreeComponentBuilder(RectType, Origin(file, pointer));
            node.Components.Insert(0, component);
        }
        foreach (JsonProperty p in rect.EnumerateObject())
        {
            string here = Origin(file, pointer + "/" + Escape(p.Name));
            // Fields go in as written, so if "anchor" and "anchorMin" both occur, the later one
            // decides anchorMin.
            if (p.Name != AnchorKey)
            {
                component.Set(p.Name, p.Value, here);
                continue;
            }
            (float, float, float, float)? anchor = p.Value.ValueKind switch
            {
                JsonValueKind.String when NamedAnchors.TryGetValue(p.Value.GetString()!, out var named) => named,
                JsonValueKind.Array when p.Value.GetArrayLength() == 2 && p.Value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number) =>
                    (p.Value[0].GetSingle(), p.Value[1].GetSingle(), p.Value[0].GetSingle(), p.Value[1].GetSingle()),
                _ => null,
            };
            // Fails on null, the result for an unknown name, an array that is not two numbers, or
            // another kind of value. [0.2, 0.8] passes as (0.2, 0.8, 0.2, 0.8), one point for both
            // corners.
            if (anchor is not (float x, float y, float x2, float y2))
            {
                Report(file, pointer + "/anchor", $"{p.Value.GetRawText()}, expected [x, y] (0..1) or one of {string.Join(", ", NamedAnchors.Keys)}");
                continue;
            }
            // Stored as JSON arrays, the form a file would use for these fields. Both carry the
            // origin of the "anchor" key, the one that is in the file.
            component.Set("anchorMin", JsonSerializer.SerializeToElement(new[] { x, y }), here);
            component.Set("anchorMax", JsonSerializer.SerializeToElement(new[] { x2, y2 }), here);
        }
    }

    /// <summary>
    /// Gives null when there is no usable type, and the caller leaves the entry out. Whether the
    /// type exists or has the named fields is not checked at this stage.
    /// </summary>
    private TreeComponentBuilder? ReadComponent(JsonElement c, string file, string pointer)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            Report(file, pointer, $"a {Kind(c)}, expected {{\"type\": \"ComponentType\", \"fields\": {{...}}}}");
            return null;
        }
        foreach (JsonProperty p in c.EnumerateObject())
        {
            if (!ComponentKeys.Contains(p.Name))
                Unknown(file, pointer + "/" + Escape(p.Name), $"unknown key '{p.Name}', expected one of {string.Join(", ", ComponentKeys)}");
        }
        if (!c.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } type)
        {
            Report(file, pointer + (c.TryGetProperty("type", out _) ? "/type" : ""), "a component has no \"type\", expected the name of a component type");
            return null;
        }
        var component = new TreeComponentBuilder(type, Origin(file, pointer));
        if (c.TryGetProperty("fields", out JsonElement f))
        {
            if (f.ValueKind != JsonValueKind.Object)
                Report(file, pointer + "/fields", $"a {Kind(f)}, expected an object of field values");
            else
            {
                foreach (JsonProperty p in f.EnumerateObject())
                    component.Set(p.Name, p.Value, Origin(file, $"{pointer}/fields/{Escape(p.Name)}"));
            }
        }
        return component;
    }

    /// <summary>
    /// Null means both absent and of the wrong kind, so callers keep the value they have in either
    /// case.
    /// </summary>
    private string? Text(JsonElement json, string key, string file, string pointer)
    {
        if (!json.TryGetProperty(key, out JsonElement v))
            return null;
        if (v.ValueKind == JsonValueKind.String)
            return v.GetString();
        Report(file, pointer + "/" + key, $"a {Kind(v)}, expected a string");
        return null;
    }

    // Loading has always passed over keys it does not know (stored files may carry notes); the check names them.
    private void Unknown(string file, string pointer, string message)
    {
        if (_problems is not null)
            Report(file, pointer, message);
    }

    /// <summary>
    /// Returns only while problems are collected, so a caller needs a usable fallback after it.
    /// </summary>
    private void Report(string file, string pointer, string message)
    {
        var problem = new TemplateProblem(file, pointer, message);
        if (_problems is null)
            throw new InvalidDataException(problem.ToString());
        _problems.Add(problem);
    }

    private static ObjectTree Freeze(Node n) => new()
    {
        Name = n.Name,
        Active = n.Active,
        Layer = n.Layer,
        Tag = n.Tag,
        Origin = n.Origin,
        Components = [.. n.Components.Select(c => c.Freeze())],
        Children = [.. n.Children.Select(Freeze)],
    };

    internal static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => "null",
    };

    /// <summary>
    /// TemplateProblem.At splits this form again at the first ": ", so the two must change
    /// together.
    /// </summary>
    private static string Origin(string file, string pointer) => file + ": " + pointer;

    /// <summary>A JSON pointer segment for a key.</summary>
    public static string Escape(string key) => key.Replace("~", "~0").Replace("/", "~1");

    private static string Join(string a, string b) => a.Length == 0 ? b : a + "/" + b;

    /// <summary>
    /// The editable stage of an object. The initial values are what an object gets when neither its
    /// file nor a nested template sets them.
    /// </summary>
    private sealed class Node
    {
        public string Name = "GameObject";
        public bool Active = true;
        public int Layer;
        public string Tag = "Untagged";
        public string Origin = "";
        public readonly List<TreeComponentBuilder> Components = [];
        public readonly List<Node> Children = [];

        /// <summary>
        /// Takes the first child of the name at each step and does not go back, so a later sibling
        /// of the same name is not reached. The empty path gives this node.
        /// </summary>
        public Node? Find(string path)
        {
            Node? at = this;
            foreach (string name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                at = at.Children.FirstOrDefault(c => c.Name == name);
                if (at is null)
                    return null;
            }
            return at;
        }

        public IEnumerable<string> Paths(string prefix = "")
        {
            foreach (Node c in Children)
            {
                string p = Join(prefix, c.Name);
                yield return p;
                foreach (string below in c.Paths(p))
                    yield return below;
            }
        }

        /// <summary>
        /// Finds the first component that fits in list order. "Image" fits "Velko.UI.Image" and the
        /// reverse; the dot in the suffix test keeps "Image" from fitting "RawImage". The null test
        /// on the wanted type keeps two unknown names from counting as equal.
        /// </summary>
        public TreeComponentBuilder? Component(string type)
        {
            Type? wanted = ObjectTreeBuilder.FindComponentType(type);
            // By name too, where the type is not loaded (the bundler has no hall component types).
            return Components.FirstOrDefault(c => c.Type == type || c.Type.EndsWith("." + type, StringComparison.Ordinal)
                || type.EndsWith("." + c.Type, StringComparison.Ordinal) || (wanted is not null && ObjectTreeBuilder.FindComponentType(c.Type) == wanted));
        }

        // This subtree now sits at 'path' below the root its references are read against.
        public void Rebase(string path)
        {
            if (path.Length == 0)
                return;
            foreach (TreeComponentBuilder c in Components)
                c.Rebase(path);
            foreach (Node child in Children)
                child.Rebase(path);
        }
    }

    private sealed class TreeComponentBuilder(string type, string origin)
    {
        public readonly string Type = type;
        private readonly Dictionary<string, (JsonElement Value, string Origin)> _fields = new(StringComparer.Ordinal);

        /// <summary>
        /// Replaces both value and origin, so the last one to set a field wins.
        /// </summary>
        public void Set(string field, JsonElement value, string where) => _fields[field] = (value.Clone(), where);

        public void Rebase(string path)
        {
            foreach ((string field, (JsonElement value, string where)) in _fields.ToArray())
            {
                // A cheap text test that spares most values the parse in Rebased. It may let
                // through a value that merely contains the text "ref", which Rebased then leaves
                // unchanged.
                if (value.ValueKind is JsonValueKind.Object or JsonValueKind.Array && value.GetRawText().Contains("\"ref\"", StringComparison.Ordinal))
                    _fields[field] = (Rebased(value, path), where);
            }
        }

        private static JsonElement Rebased(JsonElement value, string path)
        {
            JsonNode node = JsonNode.Parse(value.GetRawText())!;
            void Walk(JsonNode? n)
            {
                if (n is JsonObject o)
                {
                    // With path "Menu/Login", the reference "Label" becomes "Menu/Login/Label",
                    // and the empty one, the nested root, becomes "Menu/Login". A "ref" that is
                    // not a string is left alone.
                    if (o["ref"] is JsonValue r && r.TryGetValue(out string? s))
                        o["ref"] = s.Length == 0 ? path : path + "/" + s;
                    foreach (KeyValuePair<string, JsonNode?> kv in o.ToArray())
                    {
                        if (kv.Key != "ref")
                            Walk(kv.Value);
                    }
                }
                else if (n is JsonArray a)
                {
                    foreach (JsonNode? item in a)
                        Walk(item);
                }
            }
            Walk(node);
            return JsonSerializer.SerializeToElement(node);
        }

        /// <summary>
        /// Splits the fields into two dictionaries with the same keys, one for values and one for
        /// origins.
        /// </summary>
        public TreeComponent Freeze() => new(Type,
            _fields.ToDictionary(f => f.Key, f => f.Value.Value, StringComparer.Ordinal), origin,
            _fields.ToDictionary(f => f.Key, f => f.Value.Origin, StringComparer.Ordinal));
    }
}
