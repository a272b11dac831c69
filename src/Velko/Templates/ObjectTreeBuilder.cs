using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Velko;

/// <summary>
/// Builds scene objects from <see cref="ObjectTree"/> nodes. Objects are built inactive, fields
/// are set once the whole tree exists (so references inside it resolve), and only then do the
/// objects take their own active flags, so Awake sees its fields filled. The renderer is asked to
/// prepare the tree's textures as it is built (<see cref="TextureUse"/>). Main thread.
/// </summary>
public static class ObjectTreeBuilder
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    // A name no loaded assembly has, with the number of assembly loads seen before the search began.
    // A miss holds only until another assembly loads: the client's component types are not loaded
    // when the bundler reads templates in a process that has not used the client yet, and a miss
    // kept for good would hide them from every later launch in that process.
    private static readonly ConcurrentDictionary<string, int> Missed = new(StringComparer.Ordinal);
    private static int _assemblyLoads;

    static ObjectTreeBuilder() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _assemblyLoads);

    /// <summary>Builds a tree under <paramref name="parent"/> (or as a root of the active scene) and returns its root.</summary>
    public static GameObject Build(ObjectTree tree, IAssetSource source, Transform? parent) =>
        Build(tree, source, parent, activate: true);

    internal static GameObject Build(ObjectTree tree, IAssetSource source, Transform? parent, bool activate)
    {
        var pending = new List<(Component Component, TreeComponent Entry)>();
        var built = new List<(GameObject Go, bool Active)>();
        GameObject root = Create(tree, parent, pending, built);
        foreach ((Component component, TreeComponent entry) in pending)
        {
            foreach ((string field, JsonElement value) in entry.Fields)
                Assign(component, field, value, source, root, entry.OriginOf(field));
        }
        // Uploaded now, as the tree loads, not by the first frame that shows it.
        TextureUse.Prepare(root);
        // Children first, so a parent's activation wakes a complete subtree.
        for (int i = built.Count - 1; i >= 0; i--)
        {
            if (i > 0 || activate)
                built[i].Go.SetActive(built[i].Active);
        }
        return root;
    }

    private static GameObject Create(ObjectTree node, Transform? parent,
        List<(Component, TreeComponent)> pending, List<(GameObject, bool)> built)
    {
        var go = new GameObject(node.Name);
        go.SetActive(false);
        go.Layer = node.Layer;
        go.Tag = node.Tag;
        if (parent is not null)
            go.Transform.SetParent(parent, worldPositionStays: false);
        built.Add((go, node.Active));
        foreach (TreeComponent entry in node.Components)
        {
            Type type = FindComponentType(entry.Type)
                ?? throw new InvalidDataException($"{entry.Origin}: no component type '{entry.Type}'");
            // "Transform" names the object's own transform; a layout rectangle type replaces it.
            Component component = type == go.Transform.GetType() ? go.Transform : go.AddComponent(type);
            pending.Add((component, entry));
        }
        foreach (ObjectTree child in node.Children)
            Create(child, go.Transform, pending, built);
        return go;
    }

    /// <summary>A component type by full or simple name, from any loaded assembly; null when none (yet).</summary>
    public static Type? FindComponentType(string name)
    {
        if (Found.TryGetValue(name, out Type? known))
            return known;
        int loads = Volatile.Read(ref _assemblyLoads);
        if (Missed.TryGetValue(name, out int missedAt) && missedAt == loads)
            return null;
        Type? type = FindByFullName(name) ?? FindByScan(name);
        if (type is null)
        {
            Missed[name] = loads;
            return null;
        }
        Missed.TryRemove(name, out _);
        return Found.GetOrAdd(name, type);
    }

    // A dotted name is a full name (a simple one has no dot): each assembly is asked for it by name,
    // in the same order the scan takes. Listing every type of every loaded assembly cost some 15 ms
    // on the first template of a launch.
    private static Type? FindByFullName(string n)
    {
        // Names with other characters, such as the + of a nested type, are left to the scan, since
        // Assembly.GetType gives some of them a meaning of their own.
        if (!n.Contains('.') || !n.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
            return null;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            Type? t;
            // Even with throwOnError false, a dependency that cannot be loaded can throw; that
            // counts as a miss and the search goes on.
            try { t = assembly.GetType(n, throwOnError: false); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException) { t = null; }
            // An abstract type or one that is not a component does not end the search, so a later
            // assembly can still supply the name.
            if (t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                return t;
        }
        return null;
    }

    private static Type? FindByScan(string n)
    {
        foreach (Assembly assembly in EngineBuiltAssemblies())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(t => t is not null)!]; }
            foreach (Type t in types)
            {
                if ((t.FullName == n || t.Name == n) && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                    return t;
            }
        }
        return null;
    }

    // Kept while the loaded assemblies stay the same: a template names several types, each looked for once.
    private static volatile Tuple<int, Assembly?, List<Assembly>>? _engineBuilt;

    // A component type derives from the engine's Component, so its assembly references the engine's, or one
    // that does: the loaded assemblies that do, in load order. The framework's, whose types are most of
    // those loaded, are left out without listing their types (that took some 20 ms on the first template).
    private static List<Assembly> EngineBuiltAssemblies()
    {
        Assembly[] all = AppDomain.CurrentDomain.GetAssemblies();
        Assembly? last = all.Length == 0 ? null : all[^1];
        if (_engineBuilt is { } known && known.Item1 == all.Length && known.Item2 == last)
            return known.Item3;
        List<Assembly> found = EngineBuiltAssemblies(all);
        _engineBuilt = Tuple.Create(all.Length, last, found);
        return found;
    }

    private static List<Assembly> EngineBuiltAssemblies(Assembly[] all)
    {
        var loaded = new List<(Assembly Assembly, string? Name, AssemblyName[] References)>();
        foreach (Assembly assembly in all)
        {
            if (!assembly.IsDynamic)
                loaded.Add((assembly, assembly.GetName().Name, assembly.GetReferencedAssemblies()));
        }
        var engineBuilt = new HashSet<string>(StringComparer.Ordinal) { typeof(Component).Assembly.GetName().Name! };
        // References may point later in the load order: repeat until no assembly joins.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach ((Assembly _, string? name, AssemblyName[] references) in loaded)
            {
                if (name is null || engineBuilt.Contains(name))
                    continue;
                foreach (AssemblyName reference in references)
                {
                    if (reference.Name is not null && engineBuilt.Contains(reference.Name))
                    {
                        engineBuilt.Add(name);
                        grew = true;
                        break;
                    }
                }
            }
        }
        var result = new List<Assembly>();
        foreach ((Assembly assembly, string? name, AssemblyName[] _) in loaded)
        {
            if (name is not null && engineBuilt.Contains(name))
                result.Add(assembly);
        }
        return result;
    }

    private static void Assign(Component target, string field, JsonElement value, IAssetSource source, GameObject root, string where)
    {
        Type type = target.GetType();
        MemberInfo member = FindMember(type, field)
            ?? throw new InvalidDataException($"{where}: {type.Name} has no public field or settable property '{field}'");
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        object? converted;
        // Only the conversion is wrapped with the object path and JSON text; an exception raised
        // by a property setter below passes through as it is.
        try
        {
            converted = Convert(value, memberType, source, root);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new InvalidDataException($"{where}: {type.Name}.{field} cannot take {value.GetRawText()}: {e.Message}", e);
        }
        if (member is FieldInfo fi)
            fi.SetValue(target, converted);
        else
            ((PropertyInfo)member).SetValue(target, converted);
    }

    /// <summary>
    /// For "speed" it tries the field, then the property speed, then both again as Speed. The exact
    /// spelling therefore wins, and the name must not be empty.
    /// </summary>
    internal static MemberInfo? FindMember(Type type, string name)
    {
        string other = char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) + name[1..] : char.ToUpperInvariant(name[0]) + name[1..];
        foreach (string candidate in new[] { name, other })
        {
            // Readonly fields, and below them properties without a public setter, are passed over
            // rather than forced.
            if (type.GetField(candidate, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } f)
                return f;
            if (type.GetProperty(candidate, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } p && p.SetMethod!.IsPublic)
                return p;
        }
        return null;
    }

    /// <summary>
    /// Calls itself for nullable, array and list contents, so null, references and assets work
    /// inside them too. The order of tests matters: null and "ref" are handled before the member's
    /// type is looked at.
    /// </summary>
    private static object? Convert(JsonElement v, Type type, IAssetSource source, GameObject root)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, source, root);
        // Null resets a value type to its default, for example 0 for an int.
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out JsonElement r))
            return Reference(r.GetString() ?? "", type, root);
        // Other JSON kinds keep their raw text: 1.50 becomes "1.50" and true becomes "true".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        // A fraction or a number out of range throws FormatException, which Assign reports with
        // the field name.
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        // Names match in any case; a number is taken without checking that the enum defines it.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: true) : Enum.ToObject(type, v.GetInt32());
        if (type == typeof(Vector2)) { float[] a = Floats(v, 2, 2); return new Vector2(a[0], a[1]); }
        // Two numbers are enough: [3, 4] gives (3, 4, 0).
        if (type == typeof(Vector3)) { float[] a = Floats(v, 2, 3); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0f); }
        if (type == typeof(Vector4)) { float[] a = Floats(v, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion)) { float[] a = Floats(v, 4, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Rect)) { float[] a = Floats(v, 4, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color)) return ColorOf(v);
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            JsonElement[] items = [.. v.EnumerateArray()];
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++)
                array.SetValue(Convert(items[i], element, source, root), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (JsonElement item in v.EnumerateArray())
                list.Add(Convert(item, element, source, root));
            return list;
        }
        // A plain string in an engine object member is an asset path, even if the member is a
        // component; objects of the tree need the "ref" form.
        if (v.ValueKind == JsonValueKind.String && (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(object)))
        {
            string path = v.GetString()!;
            return source.LoadAsset(path, type) ?? throw new InvalidOperationException($"asset '{path}' is not found as {type.Name}");
        }
        throw new InvalidOperationException($"values of type {type.Name} are not supported in object trees");
    }

    /// <summary>
    /// The path starts below the root of this build, not at the object that holds the field, and an
    /// empty path is the root itself.
    /// </summary>
    private static object? Reference(string path, Type type, GameObject root)
    {
        Transform target = path.Length == 0 ? root.Transform
            : root.Transform.Find(path) ?? throw new InvalidOperationException($"no object '{path}' under '{root.Name}'");
        if (type == typeof(GameObject)) return target.GameObject;
        if (typeof(Component).IsAssignableFrom(type))
            return target.GameObject.GetComponent(type) ?? throw new InvalidOperationException($"'{path}' has no {type.Name}");
        throw new InvalidOperationException($"a reference cannot fill a {type.Name}");
    }

    /// <summary>
    /// Length limits are inclusive: with 2 and 3, four entries fail with "expected 2-3 numbers, got
    /// 4".
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        float[] a = [.. v.EnumerateArray().Select(e => e.GetSingle())];
        if (a.Length < min || a.Length > max)
            throw new FormatException($"expected {min}{(max > min ? "-" + max : "")} numbers, got {a.Length}");
        return a;
    }

    /// <summary>
    /// Text channels are bytes divided by 255, so #FF8000 gives about (1, 0.502, 0) with alpha 1.
    /// Array channels are used unscaled, and alpha is again 1 when left out.
    /// </summary>
    private static Color ColorOf(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8))
                throw new FormatException("a colour text is #RRGGBB or #RRGGBBAA");
            // The index counts hex digits, not channels, hence the steps of two; a non-hex digit
            // throws FormatException.
            byte At(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return new Color(At(0) / 255f, At(2) / 255f, At(4) / 255f, s.Length == 8 ? At(6) / 255f : 1f);
        }
        float[] a = Floats(v, 3, 4);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }
}
