using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Velko;
using Corvane.Tests.Support;
using Velko.Assets;

namespace Corvane.Tests.Templates;

/// <summary>
/// The hall's templates build the scene trees recorded in hall-trees.txt: every object with its
/// flags and every component's public state. A rewrite of a template that changes nothing on
/// screen changes nothing here.
/// </summary>
public sealed class HallTemplateTreesTests : IDisposable
{
    private const string Recorded = "tests/Corvane.Tests/templates/hall-trees.txt";
    private const string UpdateVariable = "CORVANE_UPDATE_HALL_TREES";

    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void The_hall_templates_build_the_recorded_scene_trees()
    {
        string root = RepositoryRoot();
        string hall = Path.Combine(root, "samples", "hall");
        var system = new AssetSystem { SimulationMode = true, SimulationDirectory = hall };
        InitializeOperation init = system.InitializeAsync();
        _player.PumpUntil(() => init.IsDone, "the asset system's initialisation");
        var text = new StringBuilder();
        foreach (string file in Directory.EnumerateFiles(hall, "*.prefab.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(hall, file).Replace('\\', '/');
            if (relative.StartsWith("UI/Parts/", StringComparison.Ordinal))
                continue; // pieces the screens nest: their trees show inside the screens'
            GameObject template = system.LoadAsset<GameObject>("Assets/Bundles/Hall/" + relative)!.GetAsset<GameObject>()!;
            text.Append("== ").Append(relative).Append('\n');
            Dump(template, template, "", text);
        }
        string path = Path.Combine(root, Recorded);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
            File.WriteAllText(path, text.ToString());
        string[] expected = File.ReadAllLines(path), actual = text.ToString().TrimEnd('\n').Split('\n');
        int first = Enumerable.Range(0, Math.Min(expected.Length, actual.Length)).FirstOrDefault(i => expected[i] != actual[i], -1);
        Assert.True(first < 0 && expected.Length == actual.Length,
            first < 0 ? $"{expected.Length} lines recorded, {actual.Length} built"
                : $"line {first + 1}:\n recorded: {expected[first]}\n built:    {actual[first]}");
    }

    private static void Dump(GameObject root, GameObject go, string indent, StringBuilder text)
    {
        text.Append(indent).Append(go.Name).Append(" active=").Append(go.ActiveSelf).Append(" layer=").Append(go.Layer)
            .Append(" tag=").Append(go.Tag).Append('\n');
        foreach (Component c in go.Components)
        {
            text.Append(indent).Append("  [").Append(c.GetType().FullName).Append(']');
            foreach ((string name, object? value) in State(c))
                text.Append(' ').Append(name).Append('=').Append(Format(root, value));
            text.Append('\n');
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
            Dump(root, go.Transform.GetChild(i).GameObject, indent + "    ", text);
    }

    // What a clone copies: public fields and settable public properties, in name order.
    private static IEnumerable<(string, object?)> State(Component c)
    {
        Type type = c.GetType();
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (!f.IsInitOnly && !f.IsLiteral)
                yield return (f.Name, f.GetValue(c));
        }
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || !p.GetMethod!.IsPublic || p.SetMethod?.IsPublic != true
                || p.DeclaringType == typeof(EngineObject) || p.DeclaringType == typeof(Component) || p.Name is "Name" or "Parent")
                continue;
            object? value;
            try { value = p.GetValue(c); }
            catch (TargetInvocationException) { continue; }
            yield return (p.Name, value);
        }
    }

    private static string Format(GameObject root, object? value) => value switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => "\"" + s.Replace("\n", "\\n") + "\"",
        GameObject g => "go:" + PathOf(root, g),
        Component c => c.GetType().Name + "@" + PathOf(root, c.GameObject),
        EngineObject o => o.GetType().Name + ":" + o.Name,
        Enum e => e.ToString(),
        ValueType v when !v.GetType().IsPrimitive && v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance) is { Length: > 0 } fields =>
            "(" + string.Join(", ", fields.Select(f => Format(root, f.GetValue(v)))) + ")",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(i => Format(root, i))) + "]",
        _ => value.ToString() ?? "",
    };

    private static string PathOf(GameObject root, GameObject go)
    {
        var names = new List<string>();
        for (Transform? t = go.Transform; t is not null && t.GameObject != root; t = t.Parent)
            names.Insert(0, t.GameObject.Name);
        return names.Count == 0 && go != root ? "(outside)" + go.Name : string.Join("/", names);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
