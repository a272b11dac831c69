namespace Velko.Assets;

/// <summary>
/// Bundles listed by a verified manifest, read from files. Each bundle is checked against its
/// manifest entry (size and SHA-256) when it is read into memory, before it is opened, so a file
/// changed after it was cached is refused too; with a repair, such a copy is downloaded again once
/// and read anew. Opened bundles stay open; thread-safe.
/// </summary>
internal sealed class BundleLocation(string name, AssetManifest manifest, Func<BundleInfo, string> filePath,
    Func<BundleInfo, string?>? repair = null) : AssetLocation(name, manifest)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, AssetBundle> _open = new(StringComparer.Ordinal);
    private readonly HashSet<string> _repaired = new(StringComparer.Ordinal);

    public override byte[] ReadAsset(string fullPath)
    {
        BundleInfo info = Manifest.BundleOf(fullPath) ?? throw new FileNotFoundException(fullPath);
        foreach (BundleInfo dep in Manifest.GetAllDependencies(info.Name))
            Open(dep);
        return Open(info).LoadBytes(fullPath);
    }

    public override string[] BundlesFor(string fullPath)
    {
        BundleInfo? info = Manifest.BundleOf(fullPath);
        return info is null ? [] : [.. Manifest.GetAllDependencies(info.Name).Select(b => b.Name), info.Name];
    }

    public int OpenCount
    {
        get { lock (_gate) return _open.Count; }
    }

    private AssetBundle Open(BundleInfo info)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(info.Name, out AssetBundle? bundle))
                return bundle;
            string path = filePath(info);
            byte[] bytes;
            string? reason;
            try
            {
                bytes = File.ReadAllBytes(path);
                reason = BundleVerifier.Check(info, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bytes = [];
                reason = $"cannot read {Name} file {path}: {e.Message}";
            }
            if (reason is not null && repair is not null && _repaired.Add(info.Name))
            {
                EngineLog.Error($"bundle '{info.Name}': {Name} copy failed verification ({reason}); it is evicted and downloaded again");
                if (repair(info) is { } failure)
                    throw new AssetBundleLoadException(info.Name, $"{Name} copy failed verification ({reason}) and could not be downloaded again: {failure}; it is not loaded");
                bytes = File.ReadAllBytes(path);
                reason = BundleVerifier.Check(info, bytes);
            }
            if (reason is not null)
                throw new AssetBundleLoadException(info.Name, $"{Name} copy failed verification ({reason}); it is not loaded");
            bundle = AssetBundle.LoadFromMemory(bytes, info.Name);
            _open[info.Name] = bundle;
            return bundle;
        }
    }
}
