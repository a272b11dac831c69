using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Velko.Assets;

/// <summary>
/// A versioned list of bundles ("manifest.json"). Trusted only after its detached signature
/// ("manifest.json.sig") verifies; see <see cref="ManifestSigner"/>.
/// </summary>
public sealed partial class AssetManifest
{
    /// <summary>The format number this code reads and writes.</summary>
    public const int CurrentFormat = 2;

    /// <summary>Largest manifest accepted; a hall has a few hundred bundles, far below this.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Bounds of a bundle's chunk size: at least an encrypted bundle's header (which must fall in
    /// the first chunk), at most what one read may hold in memory.
    /// </summary>
    public const int MinChunkSize = 4096, MaxChunkSize = 16 * 1024 * 1024;

    private Dictionary<string, BundleInfo>? _byName;
    // Each asset's bundle and its place in that bundle's asset list (and entry index).
    private Dictionary<string, (BundleInfo Bundle, int Place)>? _byAsset;
    // Short names, made at the first lookup that needs one: thousands of assets need not pay at start for it.
    private Dictionary<string, string>? _aliases;
    private readonly object _aliasGate = new();

    /// <summary>Format number (<see cref="CurrentFormat"/>).</summary>
    [JsonPropertyName("format")] public int Format { get; init; } = CurrentFormat;

    /// <summary>
    /// The manifest's version number, raised by the builder with every new manifest. Clients never
    /// go back to a lower one, nor accept other content under the same one.
    /// </summary>
    [JsonPropertyName("version")] public required long Version { get; init; }

    /// <summary>When the manifest stops being accepted from the update server (UTC), so an old one cannot be served for ever.</summary>
    [JsonPropertyName("expires")] public required DateTimeOffset Expires { get; init; }

    /// <summary>Every bundle.</summary>
    [JsonPropertyName("bundles")] public BundleInfo[] Bundles { get; init; } = [];

    /// <summary>Reads and checks a manifest (names, hashes, sizes, dependencies). Does not check a signature.</summary>
    public static AssetManifest Parse(ReadOnlySpan<byte> json)
    {
        AssetManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(json, AssetManifestJson.Default.AssetManifest);
        }
        catch (JsonException e)
        {
            throw new ManifestException("manifest is not valid JSON: " + e.Message, e);
        }
        if (manifest is null)
            throw new ManifestException("manifest is empty");
        if (manifest.Format != CurrentFormat)
            throw new ManifestException($"manifest format {manifest.Format} is not the supported format {CurrentFormat}");
        if (manifest.Bundles is null || manifest.Bundles.Any(b => b is null))
            throw new ManifestException("manifest has a null bundle list or a null bundle");
        if (manifest.Version < 1)
            throw new ManifestException($"manifest version {manifest.Version} is not a positive number");
        manifest.Index();
        return manifest;
    }

    /// <summary>The manifest as UTF-8 JSON, the bytes that are signed.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, AssetManifestJson.Default.AssetManifest);

    /// <summary>The bundle with this name, or null.</summary>
    public BundleInfo? GetBundle(string name) => Indexed()._byName!.GetValueOrDefault(name);

    /// <summary>
    /// The full asset path for a path or its short form: the exact path, else a unique file name
    /// with or without its suffix (ignoring case). Null when neither matches.
    /// </summary>
    public string? ResolvePath(string path)
    {
        Indexed();
        if (_byAsset!.ContainsKey(path))
            return path;
        return Aliases().GetValueOrDefault(path);
    }

    /// <summary>The bundle holding a full asset path, or null.</summary>
    public BundleInfo? BundleOf(string fullPath) => Indexed()._byAsset!.GetValueOrDefault(fullPath).Bundle;

    /// <summary>The bundle holding a full asset path and the asset's place in its <see cref="BundleInfo.Assets"/>, or null.</summary>
    public (BundleInfo Bundle, int Place)? PlaceOf(string fullPath) =>
        Indexed()._byAsset!.TryGetValue(fullPath, out (BundleInfo, int) found) ? found : null;

    /// <summary>Dependencies of a bundle, direct and indirect, each after its own dependencies, without the bundle itself.</summary>
    public List<BundleInfo> GetAllDependencies(string bundleName)
    {
        var order = new List<BundleInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        void Visit(BundleInfo b)
        {
            foreach (string d in b.Dependencies)
            {
                if (seen.Add(d) && GetBundle(d) is { } dep)
                {
                    Visit(dep);
                    order.Add(dep);
                }
            }
        }
        if (GetBundle(bundleName) is { } root)
            Visit(root);
        return order;
    }

    private AssetManifest Indexed()
    {
        if (_byName is null)
            Index();
        return this;
    }

    private void Index()
    {
        var byName = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        var byAsset = new Dictionary<string, (BundleInfo, int)>(StringComparer.Ordinal);
        foreach (BundleInfo b in Bundles)
        {
            if (b.Name is null || !BundleName().IsMatch(b.Name))
                throw new ManifestException($"bundle name '{b.Name}' is not a plain name (letters, digits, '.', '_', '-')");
            if (b.Sha256 is null || !Sha256Hex().IsMatch(b.Sha256))
                throw new ManifestException($"bundle '{b.Name}' has no valid SHA-256");
            // The file name becomes part of a URL and of a packaged path: a plain name, never a path.
            if (b.File is not null && !FileName().IsMatch(b.File))
                throw new ManifestException($"bundle '{b.Name}' names the file '{b.File}', which is not a plain file name (letters, digits, '.', '_', '-')");
            if (b.Assets is null || b.Dependencies is null)
                throw new ManifestException($"bundle '{b.Name}' has a null asset or dependency list");
            if (b.Size < 0)
                throw new ManifestException($"bundle '{b.Name}' has a negative size");
            if ((b.ChunkSize is null) != (b.Chunks is null))
                throw new ManifestException($"bundle '{b.Name}' lists chunk hashes without a chunk size, or a chunk size without hashes");
            if (b.ChunkSize is int chunkSize)
            {
                if (chunkSize < MinChunkSize || chunkSize > MaxChunkSize)
                    throw new ManifestException($"bundle '{b.Name}' has a chunk size of {chunkSize}, outside {MinChunkSize} to {MaxChunkSize}");
                long chunks = (b.Size + chunkSize - 1) / chunkSize;
                if (b.Chunks!.LongLength != chunks * 32)
                    throw new ManifestException($"bundle '{b.Name}' lists {b.Chunks.Length / 32} chunk hashes for {chunks} chunks of its {b.Size} bytes");
            }
            if (b.Entries is not null && b.Entries.LongLength != (long)b.Assets.Length * BundleEntries.RecordSize)
                throw new ManifestException($"bundle '{b.Name}' has an entry index of {b.Entries.Length} bytes, not {BundleEntries.RecordSize} for each of its {b.Assets.Length} assets");
            if (!byName.TryAdd(b.Name, b))
                throw new ManifestException($"bundle '{b.Name}' is listed twice");
            for (int place = 0; place < b.Assets.Length; place++)
            {
                string asset = b.Assets[place];
                if (asset is null)
                    throw new ManifestException($"bundle '{b.Name}' lists a null asset");
                if (!byAsset.TryAdd(asset, (b, place)))
                    throw new ManifestException($"asset '{asset}' is in two bundles");
            }
        }
        foreach (BundleInfo b in Bundles)
        {
            foreach (string d in b.Dependencies ?? [])
            {
                if (d is null || !byName.ContainsKey(d))
                    throw new ManifestException($"bundle '{b.Name}' depends on '{d}', which the manifest does not list");
            }
        }
        _byAsset = byAsset;
        _byName = byName;
    }

    private Dictionary<string, string> Aliases()
    {
        if (Volatile.Read(ref _aliases) is { } built)
            return built;
        lock (_aliasGate)
        {
            if (_aliases is not null)
                return _aliases;
            var aliases = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var ambiguous = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (BundleInfo b in Bundles)
            {
                foreach (string asset in b.Assets)
                {
                    string file = Path.GetFileName(asset);
                    foreach (string alias in new[] { file, AssetKinds.StripExtension(file) })
                    {
                        if (alias.Length == 0 || ambiguous.Contains(alias))
                            continue;
                        if (aliases.TryGetValue(alias, out string? other) && other != asset)
                        {
                            // Two assets share the short name: only their full paths find them.
                            aliases.Remove(alias);
                            ambiguous.Add(alias);
                        }
                        else
                        {
                            aliases[alias] = asset;
                        }
                    }
                }
            }
            Volatile.Write(ref _aliases, aliases);
            return aliases;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex BundleName();

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9._-]{0,254}$")]
    private static partial Regex FileName();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Hex();
}
