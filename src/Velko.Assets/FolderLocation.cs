namespace Velko.Assets;

/// <summary>
/// Simulation: assets read straight from a source folder, each file under the asset path
/// prefix + "/" + its relative path. Files are read on every load that misses the asset cache,
/// so an edited script is picked up after it is unloaded.
/// </summary>
internal sealed class FolderLocation : AssetLocation
{
    private readonly string _root;
    private readonly string _prefix;

    private FolderLocation(string root, string prefix, AssetManifest manifest) : base("simulation", manifest)
    {
        _root = root;
        _prefix = prefix;
    }

    public static FolderLocation Scan(string root, string prefix)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"simulation source folder {root} does not exist");
        prefix = prefix.TrimEnd('/');
        var assets = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(s => s.StartsWith('.')))
            .Select(r => prefix.Length == 0 ? r : prefix + "/" + r)
            .Order(StringComparer.Ordinal)
            .ToArray();
        var manifest = new AssetManifest
        {
            Version = "simulation",
            Bundles = [new BundleInfo { Name = "simulation", Size = 0, Sha256 = new string('0', 64), Assets = assets }],
        };
        // Parsed back so it gets the same checks and indexes as a real manifest.
        return new FolderLocation(root, prefix, AssetManifest.Parse(manifest.ToBytes()));
    }

    public override byte[] ReadAsset(string fullPath)
    {
        string relative = _prefix.Length == 0 ? fullPath : fullPath[(_prefix.Length + 1)..];
        return File.ReadAllBytes(Path.Combine(_root, relative));
    }
}
