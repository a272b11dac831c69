using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Velko;

/// <summary>
/// What a template may name, read off the component types themselves: the types the builder
/// finds, the fields it fills, the values each takes. The check, docs/templates.md and
/// docs/template.schema.json all come from here, so they cannot drift from the builder.
/// </summary>
public static class TemplateCatalog
{
    /// <summary>One field a template may set: its name as written, its type, and its default.</summary>
    public sealed record Field(string Name, Type Type, string Default);

    /// <summary>The component types of these assemblies a template may name, by simple name.</summary>
    public static IReadOnlyList<Type> ComponentTypes(IEnumerable<Assembly> assemblies) =>
        [.. assemblies.Distinct().SelectMany(a => a.GetExportedTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericType && t.GetConstructor(Type.EmptyTypes) is not null
                && t.GetCustomAttribute<ObsoleteAttribute>() is null)
            .OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal)];

    // Bookkeeping, not data: the object's name and world placement follow from the tree.
    private static readonly HashSet<string> NotData = ["Name", "Parent", "Position", "Rotation", "EulerAngles", "LocalEulerAngles", "HideFlags"];

    /// <summary>The fields a template may set on <paramref name="type"/>, in declaration order, base types first.</summary>
    public static IReadOnlyList<Field> Fields(Type type)
    {
        GameObject? host = Player.HasCurrent ? new GameObject("defaults") : null;
        try
        {
            return FieldsOf(type, host is null ? null : Fresh(type, host));
        }
        finally
        {
            if (host is not null)
                EngineObject.DestroyImmediate(host);
        }
    }

    private static List<Field> FieldsOf(Type type, object? fresh)
    {
        var fields = new List<Field>();
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            chain.Insert(0, t);
        foreach (Type t in chain)
        {
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (MemberInfo m in t.GetMembers(Declared).OrderBy(m => m.MetadataToken))
            {
                (Type? memberType, Func<object, object?>? get) = m switch
                {
                    FieldInfo f when !f.IsInitOnly && !f.IsLiteral => (f.FieldType, (Func<object, object?>?)f.GetValue),
                    PropertyInfo p when p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && !NotData.Contains(p.Name)
                        => (p.PropertyType, p.CanRead && p.GetMethod!.IsPublic ? p.GetValue : null),
                    _ => ((Type?)null, (Func<object, object?>?)null),
                };
                if (memberType is null || !Supported(memberType) || fields.Any(f => f.Name == JsonName(m.Name)))
                    continue;
                string value = "";
                if (fresh is not null && get is not null)
                {
                    try { value = Show(get(fresh)); }
                    catch (TargetInvocationException) { value = ""; }
                }
                fields.Add(new Field(JsonName(m.Name), memberType, value));
            }
        }
        return fields;
    }

    /// <summary>A field's name as templates write it: a property's first letter in lower case.</summary>
    public static string JsonName(string member) => member.Length > 0 && char.IsUpper(member[0]) ? char.ToLowerInvariant(member[0]) + member[1..] : member;

    /// <summary>Whether the builder can fill a member of this type from JSON.</summary>
    public static bool Supported(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && Supported(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Supported(t.GetGenericArguments()[0]);
        return t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
            || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rect)
            || t == typeof(Color) || typeof(EngineObject).IsAssignableFrom(t);
    }

    /// <summary>What a value of this type is written as, for people.</summary>
    public static string Describe(Type t)
    {
        Type? inner = Nullable.GetUnderlyingType(t);
        if (inner is not null)
            return Describe(inner) + " or null";
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return "array of " + Describe(t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0]);
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(int) || t == typeof(long)) return "whole number";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "[x, y, z, w] (a quaternion)";
        if (t == typeof(Rect)) return "[x, y, width, height]";
        if (t == typeof(Color)) return "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] (0..1)";
        if (t == typeof(GameObject)) return "{\"ref\": path} to an object of the tree, or the asset path of a template";
        if (typeof(Component).IsAssignableFrom(t)) return $"{{\"ref\": path}} to a {t.Name} of the tree";
        return $"asset path of {("AEIOU".Contains(t.Name[0]) ? "an" : "a")} {t.Name}";
    }

    /// <summary>A default value as it would be written in a template ("" when it cannot be told).</summary>
    public static string Show(object? value) => value switch
    {
        null => "null",
        string s => JsonSerializer.Serialize(s),
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        int or long => System.Convert.ToString(value, CultureInfo.InvariantCulture)!,
        Enum e => JsonSerializer.Serialize(e.ToString()),
        Vector2 v => $"[{Show(v.X)}, {Show(v.Y)}]",
        Vector3 v => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]",
        Vector4 v => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}, {Show(v.W)}]",
        Quaternion q => $"[{Show(q.X)}, {Show(q.Y)}, {Show(q.Z)}, {Show(q.W)}]",
        Color c => ColorText(c),
        Rect r => $"[{Show(r.X)}, {Show(r.Y)}, {Show(r.Width)}, {Show(r.Height)}]",
        System.Collections.ICollection { Count: 0 } => "[]",
        EngineObject o => $"({o.GetType().Name} {o.Name})",
        _ => "",
    };

    private static string ColorText(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        string rgb = $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
        return JsonSerializer.Serialize(B(c.A) == 255 ? rgb : rgb + $"{B(c.A):X2}");
    }

    // A component on an object never activated (no Awake runs), to read its defaults.
    private static object? Fresh(Type type, GameObject host)
    {
        host.SetActive(false);
        try
        {
            return type == host.Transform.GetType() ? host.Transform : host.AddComponent(type);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or TargetInvocationException)
        {
            return null;
        }
    }
}
