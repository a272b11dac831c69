using System.Net;

namespace Velko.Assets;

public sealed partial class AssetSystem
{
    /// <summary>Largest manifest signature accepted (a P-256 signature is 64 bytes).</summary>
    private const int MaxSignatureBytes = 1024;

    /// <summary>Concurrent bundle downloads: enough to hide latency, few enough not to starve the frame.</summary>
    private const int DownloadConcurrency = 4;

    /// <summary>
    /// Starts the asset system: packaged manifest, cached manifest, then (in normal mode) the
    /// update server's manifest and every changed bundle. The operation fails when a manifest or
    /// bundle is refused; the system then keeps using its last verified cache, which stays intact.
    /// </summary>
    public InitializeOperation InitializeAsync()
    {
        var op = new InitializeOperation();
        op.Start();
        _initialize = op;
        op.Completion = Task.Run(async () =>
        {
            string? error;
            try
            {
                error = await InitializeCore(op).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = "asset system initialisation failed: " + e.Message;
                EngineLog.Error(error);
            }
            op.Finish(error);
        });
        return op;
    }

    private async Task<string?> InitializeCore(InitializeOperation op)
    {
        _assets.Clear();
        _dependencies.Clear();
        AssetLocation? packaged = LoadPackaged();
        if (SimulationMode)
        {
            _locations = [FolderLocation.Scan(SimulationDirectory, SimulationPrefix, SimulationProtoCompiler), .. Optional(packaged)];
            return null;
        }

        var cache = new AssetCache(CacheDirectory);
        AssetManifest? cached = null;
        if (cache.ReadManifest() is var (cachedBytes, cachedSig))
        {
            try
            {
                cached = ManifestSigner.VerifyAndParse(cachedBytes, cachedSig, ManifestPublicKey, "cached manifest");
            }
            catch (ManifestException e)
            {
                EngineLog.Error(e.Message + "; the cache is ignored");
            }
        }

        string? error = null;
        AssetManifest? active = cached;
        if (!OfflineMode)
        {
            (AssetManifest? fresh, error) = await Update(op, cache, cached).ConfigureAwait(false);
            if (fresh is not null)
                active = fresh;
        }
        else
        {
            cache.Prune(null);
        }

        var locations = new List<AssetLocation>();
        if (active is not null)
            locations.Add(new BundleLocation("cached", active, cache.BundlePath));
        locations.AddRange(Optional(packaged));
        _locations = [.. locations];
        if (locations.Count == 0)
            error ??= "no verified manifest: nothing cached, nothing packaged" + (OfflineMode ? " (offline mode)" : "");
        return error;
    }

    private static IEnumerable<AssetLocation> Optional(AssetLocation? location) => location is null ? [] : [location];

    private AssetLocation? LoadPackaged()
    {
        if (PackagedDirectory is not { } dir || !File.Exists(Path.Combine(dir, ManifestSigner.ManifestFile)))
            return null;
        try
        {
            byte[] manifest = File.ReadAllBytes(Path.Combine(dir, ManifestSigner.ManifestFile));
            byte[] sig = File.ReadAllBytes(Path.Combine(dir, ManifestSigner.SignatureFile));
            AssetManifest parsed = ManifestSigner.VerifyAndParse(manifest, sig, ManifestPublicKey, "packaged manifest");
            return new BundleLocation("packaged", parsed, b => Path.Combine(dir, b.FileName));
        }
        catch (Exception e) when (e is ManifestException or IOException)
        {
            EngineLog.Error(e.Message + "; the packaged bundles are not used");
            return null;
        }
    }

    /// <summary>Fetches and checks the server's manifest, downloads what changed. The new manifest only when all of it is cached.</summary>
    private async Task<(AssetManifest? Manifest, string? Error)> Update(InitializeOperation op, AssetCache cache, AssetManifest? cached)
    {
        if (string.IsNullOrEmpty(DownloadURL))
            return (null, cached is null ? "no download URL is set and nothing is cached" : null);
        HttpClient http = HttpClient ?? SharedHttp.Value;
        byte[] manifestBytes, sigBytes;
        AssetManifest fresh;
        try
        {
            manifestBytes = await Fetch(http, Url(ManifestSigner.ManifestFile), AssetManifest.MaxBytes).ConfigureAwait(false);
            sigBytes = await Fetch(http, Url(ManifestSigner.SignatureFile), MaxSignatureBytes).ConfigureAwait(false);
            fresh = ManifestSigner.VerifyAndParse(manifestBytes, sigBytes, ManifestPublicKey, "downloaded manifest from " + DownloadURL);
        }
        catch (ManifestException e)
        {
            string error = e.Message + "; it is refused and the cached manifest stays in use";
            EngineLog.Error(error);
            return (null, error);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            string error = $"cannot download the manifest from {DownloadURL}: {e.Message}; the cached manifest stays in use";
            EngineLog.Error(error);
            return (null, error);
        }

        var needed = fresh.Bundles.Where(b => BundleVerifier.CheckFile(b, cache.BundlePath(b), VerifyMode) is not null).ToList();
        op.SetTotal(needed.Sum(b => b.Size));
        op.DownloadedBundles = [.. needed.Select(b => b.Name)];
        var failures = new List<string>();
        await Parallel.ForEachAsync(needed, new ParallelOptions { MaxDegreeOfParallelism = DownloadConcurrency }, async (bundle, _) =>
        {
            string? failure = await Download(http, cache, bundle, op).ConfigureAwait(false);
            if (failure is not null)
            {
                EngineLog.Error(failure);
                lock (failures) failures.Add(failure);
            }
        }).ConfigureAwait(false);

        if (failures.Count > 0)
        {
            // Keep the last complete set: its bundles are still cached under their own hashes.
            return (null, $"{failures.Count} of {needed.Count} bundles were refused or not downloaded; the cached manifest stays in use");
        }
        cache.WriteManifest(manifestBytes, sigBytes);
        cache.Prune(fresh);
        return (fresh, null);
    }

    /// <summary>Downloads one bundle to a temporary file, checks it, then renames it into the cache. Null on success.</summary>
    private async Task<string?> Download(HttpClient http, AssetCache cache, BundleInfo bundle, InitializeOperation op)
    {
        string temp = cache.NewTempPath(bundle);
        string url = Url(bundle.FileName);
        long counted = 0;
        try
        {
            using (HttpResponseMessage response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                if (response.StatusCode != HttpStatusCode.OK)
                    return $"bundle '{bundle.Name}': download from {url} answered {(int)response.StatusCode}; not cached";
                await using Stream body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                await using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
                byte[] buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    counted += n;
                    if (counted > bundle.Size)
                        return $"bundle '{bundle.Name}': download is longer than the manifest's {bundle.Size} bytes; refused, not cached";
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    op.AddDownloaded(n);
                }
            }
            if (BundleVerifier.Check(bundle, await File.ReadAllBytesAsync(temp).ConfigureAwait(false)) is { } reason)
                return $"bundle '{bundle.Name}' failed verification: {reason}; refused, not cached";
            File.Move(temp, cache.BundlePath(bundle), overwrite: true);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            return $"bundle '{bundle.Name}': download from {url} failed: {e.Message}; not cached";
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
            if (counted < bundle.Size)
                op.AddDownloaded(-counted); // progress counts only bundles that arrived whole
        }
    }

    private string Url(string file) => DownloadURL.TrimEnd('/') + "/" + file;

    private static async Task<byte[]> Fetch(HttpClient http, string url, int maxBytes)
    {
        using HttpResponseMessage response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new HttpRequestException($"{url} answered {(int)response.StatusCode}");
        await using Stream body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var memory = new MemoryStream();
        byte[] buffer = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + n > maxBytes)
                throw new ManifestException($"{url} is over the bound of {maxBytes} bytes");
            memory.Write(buffer, 0, n);
        }
        return memory.ToArray();
    }

    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(60) });
}
