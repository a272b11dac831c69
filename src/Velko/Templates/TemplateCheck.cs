/*
 * Finds mistakes in template and scene files by comparing their JSON with the component types the
 * builder would fill. A static entry point indexes the folder in a SourceIndex, then CheckAsset
 * parses a file, has TemplateReader turn it into ObjectTree nodes and passes each tree to
 * CheckTree. From there CheckComponent matches fields to members through ObjectTreeBuilder's own
 * lookups, and Value and Reference judge the JSON against the member's type. Reader and checks add
 * to one shared problem list, whose asset paths are made folder-relative and whose repeats are
 * dropped at the end. The type tests in Value mirror the builder's Convert, so a type added to one
 * has to be added to the other.
 */
using System.Reflection;
using System.Text.Json;

namespace Velko;

/// <summary>
/// Checks a hall's templates and scenes without building them: structure and nesting (through
/// <see cref="TemplateReader"/>), component types, fields, value types, references to nodes of
/// the tree, asset paths against the bundle sources, and sibling names a path cannot tell apart.
/// Each problem is one line at the file and JSON pointer of the value that causes it.
/// </summary>
public sealed class TemplateCheck
{
    private readonly SourceIndex _sources;

    private TemplateCheck(SourceIndex sources) => _sources = sources;

    /// <summary>Every problem of every ".prefab.json" and ".scene.json" below <paramref name="folder"/>, file names relative to it.</summary>
    public static IReadOnlyList<TemplateProblem> CheckFolder(string folder, string prefix = "Assets/Bundles/Hall")
    {
        var sources = new SourceIndex(folder, prefix);
        var check = new TemplateCheck(sources);
        var problems = new List<TemplateProblem>();
        foreach (string asset in sources.Templates)
            problems.AddRange(check.CheckAsset(asset));
        return Distinct(problems.Select(sources.Relative));
    }

    /// <summary>The problems of one template or scene of <paramref name="folder"/> (and of what it nests), file names relative to it.</summary>
    public static IReadOnlyList<TemplateProblem> CheckFile(string folder, string relativePath, string prefix = "Assets/Bundles/Hall")
    {
        var sources = new SourceIndex(folder, prefix);
        return Distinct(new TemplateCheck(sources).CheckAsset(sources.AssetPathOf(relativePath)).Select(sources.Relative));
    }

    /// <summary>The problems of a template's text as if it were saved at <paramref name="relativePath"/> of <paramref name="folder"/>.</summary>
    public static IReadOnlyList<TemplateProblem> CheckText(string folder, string relativePath, byte[] bytes, string prefix = "Assets/Bundles/Hall")
    {
        // The given bytes stand in for the file at that path, saved or not. Other files still come
        // from disk, so nesting and asset paths resolve as they would after a save.
        var sources = new SourceIndex(folder, prefix, (relativePath, bytes));
        return Distinct(new TemplateCheck(sources).CheckAsset(sources.AssetPathOf(relativePath)).Select(sources.Relative));
    }

    /// <summary>The templates of <paramref name="folder"/> that nest any of <paramref name="templates"/> (asset paths), however deep.</summary>
    public static IReadOnlyList<string> Nesting(string folder, IReadOnlyCollection<string> templates, string prefix = "Assets/Bundles/Hall")
    {
        var sources = new SourceIndex(folder, prefix);
        var found = new List<string>();
        foreach (string asset in sources.Templates.Where(a => a.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase)))
        {
            // A new reader for each template, so its Nested list holds what this one reached. The
            // problems it reports go into a list that is not read, since this method answers only
            // which templates nest which.
            var reader = new TemplateReader(sources.Read, []);
            reader.ReadFile(asset);
            // Nested names may be short forms, so they are resolved to asset paths before the
            // comparison. A name that does not resolve is compared as written, which still matches
            // a template the caller names but the folder no longer holds.
            if (reader.Nested.Any(n => templates.Contains(sources.Resolve(n) ?? n)))
                found.Add(asset);
        }
        return found;
    }

    /// <summary>
    /// Compares problems by value and keeps the first of equals. A fault in a nested template can
    /// turn up both in its own check and through a template that nests it. Paths are made relative
    /// before this step.
    /// </summary>
    private static List<TemplateProblem> Distinct(IEnumerable<TemplateProblem> problems) => [.. problems.Distinct()];

    private List<TemplateProblem> CheckAsset(string asset)
    {
        var problems = new List<TemplateProblem>();
        // The reader gets the same list, so its structural problems and those of CheckTree end up
        // together, and it loads nested templates through the index, overlay included.
        var reader = new TemplateReader(_sources.Read, problems);
        byte[] bytes = _sources.Read(asset)!;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add(new TemplateProblem(asset, "", $"not valid JSON ({e.Message})"));
            return problems;
        }
        // Trees are checked inside this block because a JsonElement is a view into its document
        // and throws once that document is disposed.
        using (doc)
        {
            if (asset.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
            {
                if (!doc.RootElement.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
                    problems.Add(new TemplateProblem(asset, "", "a scene has no \"roots\", expected {\"roots\": [object, ...]}"));
                else
                {
                    int i = 0;
                    // Each root is checked as a tree of its own, as SceneTemplate.Build builds it,
                    // so a reference cannot reach from one root into another. The index makes the
                    // pointer, such as /roots/0 for the first.
                    foreach (JsonElement root in roots.EnumerateArray())
                        CheckTree(reader.Read(root, asset, $"/roots/{i++}"), problems);
                }
            }
            else
                CheckTree(reader.Read(doc.RootElement, asset), problems);
        }
        return problems;
    }

    /// <summary>
    /// Walks the tree depth first and keeps the root at hand, since reference paths start at the
    /// root and not at the node that holds them.
    /// </summary>
    private void CheckTree(ObjectTree root, List<TemplateProblem> problems)
    {
        void Visit(ObjectTree node)
        {
            // One problem per repeated name, placed at the second child: three children named Row
            // give one line, not two.
            foreach (IGrouping<string, ObjectTree> same in node.Children.GroupBy(c => c.Name).Where(g => g.Count() > 1))
            {
                problems.Add(TemplateProblem.At(same.ElementAt(1).Origin,
                    $"a second child named '{same.Key}' under '{node.Name}', expected sibling names a path can tell apart"));
            }
            foreach (TreeComponent c in node.Components)
                CheckComponent(root, c, problems);
            foreach (ObjectTree child in node.Children)
                Visit(child);
        }
        Visit(root);
    }

    private void CheckComponent(ObjectTree root, TreeComponent c, List<TemplateProblem> problems)
    {
        Type? type = ObjectTreeBuilder.FindComponentType(c.Type);
        if (type is null)
        {
            // A component whose origin ends in /rect is reported at that value itself; for others
            // the pointer goes on to the type property.
            problems.Add(TemplateProblem.At(c.Origin + (c.Origin.EndsWith("/rect", StringComparison.Ordinal) ? "" : "/type"),
                $"no component type '{c.Type}', expected a component type of docs/templates.md{Suggest(c.Type, KnownTypeNames())}"));
            // Without a type there are no members to compare the fields with, so they are skipped.
            return;
        }
        foreach ((string field, JsonElement value) in c.Fields)
        {
            // The builder's own lookup, so a name passes here in either first-letter case, exactly
            // as it does when the tree is built.
            MemberInfo? member = ObjectTreeBuilder.FindMember(type, field);
            if (member is null)
            {
                problems.Add(TemplateProblem.At(c.OriginOf(field),
                    $"{type.Name} has no field '{field}', expected one of {string.Join(", ", TemplateCatalog.Fields(type).Select(f => f.Name))}{Suggest(field, TemplateCatalog.Fields(type).Select(f => f.Name))}"));
                continue;
            }
            Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (Value(root, value, memberType) is { } wrong)
                problems.Add(TemplateProblem.At(c.OriginOf(field), $"{type.Name}.{field}: {wrong}"));
        }
    }

    // What is wrong with a value for a member of this type, or null when the builder takes it.
    private string? Value(ObjectTree root, JsonElement v, Type type)
    {
        // Built only when a check fails. A boolean field given 1 reads "1, expected boolean".
        string Expected() => $"{Shown(v)}, expected {TemplateCatalog.Describe(type)}";
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Value(root, v, nullable);
        // Null is fine for any type: the builder stores null in a reference type and the default
        // in a value type, so an int becomes 0.
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        // Tested before the member's type, in the builder's order, so a ref object on a string or
        // number field is reported as a misplaced reference.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out JsonElement r))
            return Reference(root, r, type);
        // Stricter than the builder, which would store a number's or object's raw JSON text in a
        // string member.
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? null : Expected();
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : Expected();
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 and for 3000000000, which is beyond the int range.
        if (type == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _) ? null : Expected();
        if (type == typeof(long))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _) ? null : Expected();
        if (type == typeof(float) || type == typeof(double))
            return v.ValueKind == JsonValueKind.Number ? null : Expected();
        if (type.IsEnum)
        {
            // Takes a member name in any letter case, or any whole number in int range, even one
            // that no member has, as Enum.ToObject does.
            return v.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(v.GetString(), StringComparer.OrdinalIgnoreCase)
                || v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _) ? null : Expected();
        }
        if (type == typeof(Vector2)) return Numbers(v, 2, 2) ? null : Expected();
        if (type == typeof(Vector3)) return Numbers(v, 2, 3) ? null : Expected();
        if (type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect)) return Numbers(v, 4, 4) ? null : Expected();
        if (type == typeof(Color))
        {
            // Text needs 6 or 8 hex digits once leading # signs are gone, so "#FF8000" passes. The
            // array form is checked for its count of numbers, not for their range.
            return v.ValueKind == JsonValueKind.String && v.GetString()!.TrimStart('#') is { Length: 6 or 8 } hex && hex.All(char.IsAsciiHexDigit)
                || Numbers(v, 3, 4) ? null : Expected();
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array)
                return Expected();
            Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                // Stops at the first bad item, counted from zero: [1, "a", true] for an int array
                // gives: item 1: "a", expected whole number.
                if (Value(root, item, element) is { } wrong)
                    return $"item {i}: {wrong}";
                i++;
            }
            return null;
        }
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(object))
        {
            if (v.ValueKind != JsonValueKind.String)
                return Expected();
            // Tests that the path resolves to one file; whether that file loads as the member's
            // type shows only when the builder loads it. A short name shared by several files
            // counts as missing.
            return _sources.Exists(v.GetString()!) ? null
                : $"no asset '{v.GetString()}' in the bundle sources, expected the asset path of {("AEIOU".Contains(type.Name[0]) ? "an" : "a")} {type.Name} (\"{_sources.Prefix}/...\")";
        }
        return $"values of type {type.Name} cannot be written in a template";
    }

    private static string? Reference(ObjectTree root, JsonElement r, Type type)
    {
        if (r.ValueKind != JsonValueKind.String)
            return $"{{\"ref\": {r.GetRawText()}}}, expected {{\"ref\": \"Child/Path\"}}";
        string path = r.GetString()!;
        ObjectTree? target = root;
        // Empty segments are dropped, so "" stays at the root.
        foreach (string name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Names must match exactly, case included. With equal siblings the first one is
            // followed, and CheckTree reports the clash.
            target = target.Children.FirstOrDefault(c => c.Name == name);
            if (target is null)
                return $"{{\"ref\": \"{path}\"}} names no object of the tree, expected a path below the root '{root.Name}' (\"\" for the root)";
        }
        // An object has a transform whether or not its node lists one, so reaching the node is
        // enough.
        if (type == typeof(GameObject) || type == typeof(Transform))
            return null;
        if (!typeof(Component).IsAssignableFrom(type))
            return $"a reference cannot fill a {type.Name}, expected a value: {TemplateCatalog.Describe(type)}";
        // A listed component of a derived type satisfies a reference to its base type. Unknown
        // component types are passed over here, as CheckComponent reports them.
        bool has = type == typeof(Transform) || target.Components.Any(c => ObjectTreeBuilder.FindComponentType(c.Type) is { } t && type.IsAssignableFrom(t));
        return has ? null : $"'{(path.Length == 0 ? root.Name : path)}' has no {type.Name}, expected a reference to an object with one";
    }

    /// <summary>
    /// The kind test comes first because GetArrayLength throws on a value that is not an array.
    /// </summary>
    private static bool Numbers(JsonElement v, int min, int max) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= min && v.GetArrayLength() <= max && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number);

    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        // Keeps messages to one readable length: longer text is cut to 37 characters plus three
        // dots, 40 in all.
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }

    /// <summary>
    /// Dynamic assemblies are left out because GetExportedTypes throws on them.
    /// </summary>
    private static IEnumerable<string> KnownTypeNames() =>
        TemplateCatalog.ComponentTypes(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic)).Select(t => t.Name);

    // The nearest name within two edits, as a hint.
    private static string Suggest(string wrong, IEnumerable<string> names)
    {
        string? best = null;
        // Starting at 3 with a strict comparison lets through distances 0 to 2. On a tie the
        // earlier name stays.
        int bestDistance = 3;
        foreach (string name in names)
        {
            int d = Distance(wrong.ToLowerInvariant(), name.ToLowerInvariant());
            if (d < bestDistance)
                (best, bestDistance) = (name, d);
        }
        return best is null ? "" : $" ('{best}'?)";
    }

    /// <summary>
    /// Levenshtein distance in a single row: after pass i, row[j] is the number of edits from the
    /// first i characters of a to the first j of b. "colr" to "color" gives 1, and an empty a gives
    /// b's length.
    /// </summary>
    private static int Distance(string a, string b)
    {
        int[] row = [.. Enumerable.Range(0, b.Length + 1)];
        for (int i = 1; i <= a.Length; i++)
        {
            int previous = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // The old value is saved before it is overwritten, because the next column needs
                // it as its diagonal neighbour.
                int here = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), previous + (a[i - 1] == b[j - 1] ? 0 : 1));
                previous = here;
            }
        }
        return row[b.Length];
    }

    /// <summary>The files of a bundle source folder by asset path, with the short forms the asset system resolves.</summary>
    private sealed class SourceIndex
    {
        private readonly string _folder;
        /// <summary>
        /// Asset path to file on disk; the file is "" for an overlay that has no file there.
        /// </summary>
        private readonly Dictionary<string, string> _byAsset = new(StringComparer.Ordinal);
        /// <summary>
        /// Short name to asset path, ignoring case. A null value marks a name that more than one
        /// asset claims.
        /// </summary>
        private readonly Dictionary<string, string?> _aliases = new(StringComparer.OrdinalIgnoreCase);
        private readonly (string Asset, byte[] Bytes)? _overlay;

        public SourceIndex(string folder, string prefix, (string Relative, byte[] Bytes)? overlay = null)
        {
            _folder = Path.GetFullPath(folder);
            Prefix = prefix.Trim('/');
            if (!Directory.Exists(_folder))
                throw new DirectoryNotFoundException($"no hall folder {_folder}");
            // Sorted, so the index is filled in the same order whatever order the file system
            // lists files in.
            foreach (string file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(_folder, file).Replace('\\', '/');
                // Leaves out a file when any part of its relative path starts with a dot, be it a
                // folder or the file itself.
                if (relative.Split('/').Any(s => s.StartsWith('.')))
                    continue;
                string asset = AssetPathOf(relative);
                Add(asset, file);
            }
            if (overlay is (string relativeOverlay, byte[] bytes))
            {
                _overlay = (AssetPathOf(relativeOverlay), bytes);
                // An overlay on an existing file must not be added again: that would make its own
                // short names look shared. The empty file name is never opened, since Read returns
                // the overlay's bytes first.
                if (!_byAsset.ContainsKey(_overlay.Value.Asset))
                    Add(_overlay.Value.Asset, "");
            }
        }

        private void Add(string asset, string file)
        {
            _byAsset[asset] = file;
            string name = Path.GetFileName(asset);
            // A second claim turns the alias to null and later ones keep it so: with A/Door.png
            // and B/Door.png, "Door.png" resolves to neither.
            foreach (string alias in new[] { name, AssetKinds.StripExtension(name) })
                _aliases[alias] = _aliases.ContainsKey(alias) ? null : asset;
        }

        public string Prefix { get; }

        public IEnumerable<string> Templates => _byAsset.Keys.Where(a =>
            a.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) || a.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase));

        public string AssetPathOf(string relative) => Prefix.Length == 0 ? relative : Prefix + "/" + relative.Replace('\\', '/');

        /// <summary>
        /// A full path wins over a short name. Null means either unknown or ambiguous, and callers
        /// cannot tell which.
        /// </summary>
        public string? Resolve(string path) =>
            _byAsset.ContainsKey(path) ? path : _aliases.TryGetValue(path, out string? a) ? a : null;

        public bool Exists(string path) => Resolve(path) is not null;

        /// <summary>
        /// Resolves first, so a short name also reaches the overlay's bytes instead of the saved
        /// ones.
        /// </summary>
        public byte[]? Read(string path) => Resolve(path) is not { } asset ? null
            : _overlay is { } o && o.Asset == asset ? o.Bytes : File.ReadAllBytes(_byAsset[asset]);

        /// <summary>
        /// Turns Assets/Bundles/Hall/UI/Menu.prefab.json into UI/Menu.prefab.json under the default
        /// prefix. A path outside the prefix is left as it is.
        /// </summary>
        public TemplateProblem Relative(TemplateProblem p) =>
            p.File.StartsWith(Prefix + "/", StringComparison.Ordinal) ? p with { File = p.File[(Prefix.Length + 1)..] } : p;
    }
}
