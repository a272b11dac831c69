namespace Velko.Assets;

/// <summary>
/// Bundles listed by a verified manifest, read from files. A bundle whose manifest entry lists
/// its entry index is opened in place and each load reads, checks, decrypts and inflates only its
/// entry's bytes; one that lists only chunk hashes reads the chunks of its container directory
/// and of the entry. Either way the file stays open and a damaged entry or chunk is refused when
/// it is read. A bundle
/// of an older manifest is checked whole (size and SHA-256) when it is read into memory. Either
/// way a copy that fails is, with a repair, evicted and downloaded again once and read anew.
/// Opened bundles stay open; thread-safe.
/// </summary>
internal sealed class BundleLocation(string name, AssetManifest manifest, Func<BundleInfo, string> filePath,
    Func<BundleInfo, string?>? repair = null) : AssetLocation(name, manifest)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, AssetBundle> _open = new(StringComparer.Ordinal);
    private readonly HashSet<string> _repaired = new(StringComparer.Ordinal);

    public override byte[] ReadAsset(string fullPath)
    {
        (BundleInfo info, int place) = Manifest.PlaceOf(fullPath) ?? throw new FileNotFoundException(fullPath);
        foreach (BundleInfo dep in Manifest.GetAllDependencies(info.Name))
            Open(dep);
        AssetBundle bundle = Open(info);
        try
        {
            return info.HasEntries ? bundle.LoadEntry(place) : bundle.LoadBytes(fullPath);
        }
        catch (AssetBundleLoadException e) when (info.HasChunks || info.HasEntries)
        {
            // An entry or chunk read for the first time failed its hash (or its entry its CRC): the copy
            // goes as one that fails at open would.
            lock (_gate)
            {
                if (_open.TryGetValue(info.Name, out AssetBundle? current) && current == bundle)
                    _open.Remove(info.Name);
            }
            bundle.Unload();
            string reason = e.Message;
            if (repair is null || !Repair(info, reason))
                throw new AssetBundleLoadException(info.Name, $"{Name} copy failed verification ({reason}); it is not loaded", e);
            AssetBundle again = Open(info);
            return info.HasEntries ? again.LoadEntry(place) : again.LoadBytes(fullPath);
        }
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

    // Evicts and downloads again, once per bundle; throws when the download fails.
    private bool Repair(BundleInfo info, string reason)
    {
        lock (_gate)
        {
            if (!_repaired.Add(info.Name))
                return false;
        }
        EngineLog.Error($"bundle '{info.Name}': {Name} copy failed verification ({reason}); it is evicted and downloaded again");
        if (repair!(info) is { } failure)
            throw new AssetBundleLoadException(info.Name, $"{Name} copy failed verification ({reason}) and could not be downloaded again: {failure}; it is not loaded");
        return true;
    }

    private AssetBundle Open(BundleInfo info)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(info.Name, out AssetBundle? bundle))
                return bundle;
            string path = filePath(info);
            bundle = TryOpen(info, path, out string? reason);
            if (bundle is null && repair is not null && _repaired.Add(info.Name))
            {
                EngineLog.Error($"bundle '{info.Name}': {Name} copy failed verification ({reason}); it is evicted and downloaded again");
                if (repair(info) is { } failure)
                    throw new AssetBundleLoadException(info.Name, $"{Name} copy failed verification ({reason}) and could not be downloaded again: {failure}; it is not loaded");
                bundle = TryOpen(info, path, out reason);
            }
            if (bundle is null)
                throw new AssetBundleLoadException(info.Name, $"{Name} copy failed verification ({reason}); it is not loaded");
            _open[info.Name] = bundle;
            return bundle;
        }
    }

    private AssetBundle? TryOpen(BundleInfo info, string path, out string? reason)
    {
        try
        {
            if (info.HasEntries)
            {
                reason = null;
                return AssetBundle.OpenIndexed(path, info.Name, info.Size, info.Assets, info.Entries);
            }
            if (info.HasChunks)
            {
                long length = new FileInfo(path).Length;
                if (length != info.Size)
                {
                    reason = $"size {length} differs from the manifest's {info.Size}";
                    return null;
                }
                reason = null;
                return AssetBundle.OpenFile(path, info.Name, info.ChunkSize!.Value, info.Chunks);
            }
            byte[] bytes = File.ReadAllBytes(path);
            reason = BundleVerifier.Check(info, bytes);
            return reason is null ? AssetBundle.LoadFromMemory(bytes, info.Name) : null;
        }
        catch (AssetBundleLoadException e) when (info.HasChunks || info.HasEntries)
        {
            reason = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"cannot read {Name} file {path}: {e.Message}";
            return null;
        }
    }
}
