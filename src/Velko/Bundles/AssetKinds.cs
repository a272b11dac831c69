using System.Collections.Concurrent;

namespace Velko;

/// <summary>
/// The asset kinds by file name suffix. The longest registered suffix wins, so ".prefab.json" is
/// a template while ".json" is text. A file whose suffix is not registered imports as text.
/// </summary>
public static class AssetKinds
{
    private static readonly ConcurrentDictionary<string, AssetImporter> Importers = new(StringComparer.OrdinalIgnoreCase);

    static AssetKinds()
    {
        foreach (string suffix in TextSuffixes)
            Importers[suffix] = ImportText;
        Importers[BundleDependencyManifest.Suffix] = (_, bytes, _) => new ImportedAsset(BundleDependencyManifest.Parse(bytes));
        Importers[".prefab.json"] = ImportTemplate;
        Importers[".scene.json"] = ImportScene;
        Importers[Skeleton.SkeletonData.Suffix] = Skeleton.SkeletonData.Import;
        RenderingKinds.Register();
    }

    /// <summary>Suffixes read as text assets.</summary>
    public static readonly string[] TextSuffixes = [".txt", ".lua", ".json", ".bytes"];

    /// <summary>Suffixes of more than one part: a file kind is named by these, not by ".json".</summary>
    public static readonly string[] CompoundSuffixes = [".prefab.json", ".scene.json", ".mat.json", ".sprites.json", ".skel.json"];

    /// <summary>Adds or replaces the importer for a suffix (with its leading dot).</summary>
    public static void Register(string suffix, AssetImporter importer)
    {
        if (string.IsNullOrEmpty(suffix) || suffix[0] != '.')
            throw new ArgumentException($"a suffix starts with a dot, got '{suffix}'", nameof(suffix));
        Importers[suffix] = importer;
    }

    /// <summary>The longest registered suffix the path ends with, or its plain extension.</summary>
    public static string SuffixOf(string assetPath)
    {
        // Every suffix starts with a dot, so the longest one the name ends with starts at its
        // first dot that begins one (with a name before it): a lookup per dot, not a scan per
        // suffix, since a manifest of thousands of assets asks this for each at start.
        ReadOnlySpan<char> file = Path.GetFileName(assetPath.AsSpan());
        var lookup = Importers.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int dot = file.Length > 0 ? file[1..].IndexOf('.') + 1 : 0; dot > 0; dot = NextDot(file, dot))
        {
            ReadOnlySpan<char> candidate = file[dot..];
            if (lookup.TryGetValue(candidate, out string? registered, out _))
                return registered;
            foreach (string compound in CompoundSuffixes)
            {
                if (candidate.Equals(compound, StringComparison.OrdinalIgnoreCase))
                    return compound;
            }
        }
        return Path.GetExtension(file).ToString();
    }

    private static int NextDot(ReadOnlySpan<char> file, int dot)
    {
        int next = file[(dot + 1)..].IndexOf('.');
        return next < 0 ? -1 : dot + 1 + next;
    }

    /// <summary>Whether the path's suffix names a kind of asset (an importer or a compound suffix), not just any extension.</summary>
    public static bool IsKnown(string assetPath)
    {
        string suffix = SuffixOf(assetPath);
        return suffix.Length > 0 && (Importers.ContainsKey(suffix) || CompoundSuffixes.Contains(suffix, StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>The file name without its kind suffix ("hall.prefab.json" gives "hall").</summary>
    public static string StripExtension(string fileName) => fileName[..^SuffixOf(fileName).Length];

    /// <summary>Whether the path is a sidecar that belongs to another asset rather than an asset of its own.</summary>
    public static bool IsSidecar(string assetPath) => assetPath.EndsWith(".sprites.json", StringComparison.OrdinalIgnoreCase);

    /// <summary>Imports one asset; a suffix without an importer gives a text asset.</summary>
    public static ImportedAsset? Import(string assetPath, byte[] bytes, IAssetSource source)
    {
        AssetImporter importer = Importers.TryGetValue(SuffixOf(assetPath), out AssetImporter? found) ? found : ImportText;
        return importer(assetPath, bytes, source);
    }

    // Templates are scene objects kept out of every scene; ResMgr and pools clone them.
    private static ImportedAsset ImportTemplate(string assetPath, byte[] bytes, IAssetSource source)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(bytes);
        ObjectTree tree = new TemplateReader(source.TryReadBytes).Read(doc.RootElement, assetPath);
        GameObject root = ObjectTreeBuilder.Build(tree, source, parent: null, activate: false);
        Instantiator.MarkTemplate(root, tree.Active);
        return new ImportedAsset(root);
    }

    private static ImportedAsset ImportScene(string assetPath, byte[] bytes, IAssetSource source)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(bytes);
        var roots = new List<ObjectTree>();
        if (doc.RootElement.TryGetProperty("roots", out var list))
        {
            var reader = new TemplateReader(source.TryReadBytes);
            int i = 0;
            foreach (var node in list.EnumerateArray())
                roots.Add(reader.Read(node, assetPath, $"/roots/{i++}"));
        }
        return new ImportedAsset(new SceneTemplate(StripExtension(Path.GetFileName(assetPath)), roots, source));
    }

    private static ImportedAsset ImportText(string assetPath, byte[] bytes, IAssetSource source) =>
        new(new TextAsset(AssetKinds.StripExtension(Path.GetFileName(assetPath)), bytes));
}
