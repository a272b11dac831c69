namespace Velko.Assets;

/// <summary>
/// Simulation: assets read straight from a source folder, each file under the asset path
/// prefix + "/" + its relative path. Files are read on every load that misses the asset cache,
/// so an edited script is picked up after it is unloaded.
/// </summary>
internal sealed class FolderLocation : AssetLocation
{
    private const string ProtoSuffix = ".proto", DescriptorSuffix = ".pb.bytes";

    private readonly string _root;
    private readonly string _prefix;
    private readonly Func<string, string, byte[]>? _compileProto;

    private FolderLocation(string root, string prefix, AssetManifest manifest, Func<string, string, byte[]>? compileProto)
        : base("simulation", manifest)
    {
        _root = root;
        _prefix = prefix;
        _compileProto = compileProto;
    }

    /// <summary>
    /// Lists the folder. With <paramref name="compileProto"/>, each ".proto" also stands for its
    /// compiled "&lt;name&gt;.pb.bytes", made when it is read, as a bundle build would pack it.
    /// </summary>
    public static FolderLocation Scan(string root, string prefix, Func<string, string, byte[]>? compileProto = null)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"simulation source folder {root} does not exist");
        prefix = prefix.TrimEnd('/');
        var assets = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(s => s.StartsWith('.')))
            .SelectMany(r => compileProto is not null && r.EndsWith(ProtoSuffix, StringComparison.Ordinal)
                ? new[] { r, r[..^ProtoSuffix.Length] + DescriptorSuffix }
                : [r])
            .Select(r => prefix.Length == 0 ? r : prefix + "/" + r)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
        var manifest = new AssetManifest
        {
            Version = 1,
            Expires = DateTimeOffset.MaxValue,
            Bundles = [new BundleInfo { Name = "simulation", Size = 0, Sha256 = new string('0', 64), Assets = assets }],
        };
        // Parsed back so it gets the same checks and indexes as a real manifest.
        return new FolderLocation(root, prefix, AssetManifest.Parse(manifest.ToBytes()), compileProto);
    }

    // "samples/hall/HallLua/Main.txt", as an editor run from the repository opens it.
    public override string? SourceFile(string fullPath) => ScriptLocation.OfFile(Path.Combine(_root, Relative(fullPath)));

    private string Relative(string fullPath) => _prefix.Length == 0 ? fullPath : fullPath[(_prefix.Length + 1)..];

    public override byte[] ReadAsset(string fullPath)
    {
        string relative = Relative(fullPath);
        string file = Path.Combine(_root, relative);
        if (_compileProto is not null && !File.Exists(file) && relative.EndsWith(DescriptorSuffix, StringComparison.Ordinal))
        {
            string proto = Path.Combine(_root, relative[..^DescriptorSuffix.Length] + ProtoSuffix);
            if (File.Exists(proto))
                return _compileProto(proto, _root);
        }
        return File.ReadAllBytes(file);
    }
}
