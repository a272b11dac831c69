namespace Velko.Assets;

public sealed partial class AssetSystem
{
    /// <summary>Largest manifest signature accepted (a P-256 signature is 64 bytes).</summary>
    private const int MaxSignatureBytes = 1024;

    /// <summary>
    /// The size a manifest is given time for, whatever its reply declares: real ones are a few
    /// KiB, and a server's own length must not stretch a warm launch into minutes.
    /// </summary>
    private const int ManifestTimeBytes = 64 * 1024;

    /// <summary>How much of a refused update URL a log line quotes.</summary>
    private const int QuotedUrlChars = 200;

    /// <summary>Concurrent bundle downloads: enough to hide latency, few enough not to starve the frame.</summary>
    private const int DownloadConcurrency = 4;

    /// <summary>
    /// Starts the asset system: packaged manifest, cached manifest, then (in normal mode) the
    /// update server's manifest and every changed bundle. The operation fails when a manifest or
    /// bundle is refused or a download or cache write fails; the system then keeps using its last
    /// verified cache, which stays intact.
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
        // Beside the start (queued after it, so the start takes the first free thread), so the
        // first asset loaded after it finds the bundle reader compiled.
        _ = Task.Run(AssetBundle.WarmUp);
        return op;
    }

    private async Task<string?> InitializeCore(InitializeOperation op)
    {
        _assets.Clear();
        _dependencies.Clear();
        _onFallback = false;
        if (SimulationMode)
        {
            _locations = [FolderLocation.Scan(SimulationDirectory, SimulationPrefix, SimulationProtoCompiler), .. Optional(LoadPackaged())];
            return null;
        }

        var cache = new AssetCache(CacheDirectory);
        (byte[] Manifest, byte[] Signature)? cachedFile = cache.ReadManifest(out string? unreadable);
        byte[]? cachedHash = cachedFile is var (cachedBytes, _) ? System.Security.Cryptography.SHA256.HashData(cachedBytes) : null;
        // The server's manifest is asked for before the cached and packaged ones are verified and
        // parsed: its answer travels while that work runs. The tag names the cached bytes, which
        // the answer is judged against only once they have verified.
        Task<(byte[]? Body, string? Tag)>? request = null;
        if (!OfflineMode && CheckUpdateUrl(DownloadURL) is null)
        {
            request = FetchManifest(HttpClient ?? SharedHttp.Value, cache.ReadManifestTag(cachedHash is null ? null : Convert.ToHexStringLower(cachedHash)));
            // Observed in Update; this keeps a start that ends before it from leaving it unobserved.
            _ = request.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        }
        // The packaged and the cached manifest are verified and parsed side by side.
        Task<AssetLocation?> packagedRead = Task.Run(LoadPackaged);
        CacheState state = ReadCache(cache, cachedFile, cachedHash, unreadable);
        AssetLocation? packaged = await packagedRead.ConfigureAwait(false);
        state = state with { Packaged = packaged };

        string? error = null;
        AssetManifest? active = state.Manifest;
        bool canDownload = !OfflineMode && CheckUpdateUrl(DownloadURL) is null;
        if (!OfflineMode)
        {
            try
            {
                (AssetManifest? fresh, error) = await Update(op, cache, state, request).ConfigureAwait(false);
                if (fresh is not null)
                    active = fresh;
            }
            catch (Exception e)
            {
                // Whatever the server's answer did, the verified cache below still starts.
                error = $"the update from {Quote(DownloadURL)} failed: {e.Message}; {state.InUse}";
                EngineLog.Error(error);
            }
        }
        else
        {
            ReportExpiry(state, "offline mode");
            cache.Prune(null);
        }

        var locations = new List<AssetLocation>();
        if (active is not null)
        {
            Func<BundleInfo, string?>? repair = canDownload ? b => Repair(cache, b) : null;
            if (state.Previous is { } previous && !IsComplete(cache, active, repair, thorough: true, out string? why))
            {
                if (IsComplete(cache, previous, null, thorough: false, out string? previousWhy))
                {
                    string line = $"the newest verified version {active.Version} cannot start ({why}); the previous complete version {previous.Version} it still holds starts instead";
                    EngineLog.Error(line);
                    error ??= line;
                    active = previous;
                    _onFallback = true;
                }
                else
                {
                    EngineLog.Error($"the newest verified version {active.Version} cannot start ({why}), and neither can the previous version {previous.Version} ({previousWhy})");
                }
            }
            locations.Add(new BundleLocation("cached", active, cache.BundlePath, repair));
        }
        locations.AddRange(Optional(packaged));
        _locations = [.. locations];
        if (locations.Count == 0)
            error ??= "no verified manifest: nothing cached, nothing packaged" + (OfflineMode ? " (offline mode)" : "");
        return error;
    }

    /// <summary>
    /// Turns a possibly missing location into a sequence of zero or one items, so it can be spread
    /// or added without a null check.
    /// </summary>
    private static IEnumerable<AssetLocation> Optional(AssetLocation? location) => location is null ? [] : [location];

    private AssetLocation? LoadPackaged()
    {
        // Having no packaged folder or no manifest in it is a normal setup and is not logged. A
        // manifest without its signature file does get logged, because reading the signature then
        // throws an `IOException`.
        if (PackagedDirectory is not { } dir || !File.Exists(Path.Combine(dir, ManifestSigner.ManifestFile)))
            return null;
        try
        {
            byte[] manifest = File.ReadAllBytes(Path.Combine(dir, ManifestSigner.ManifestFile));
            byte[] sig = File.ReadAllBytes(Path.Combine(dir, ManifestSigner.SignatureFile));
            AssetManifest parsed = ManifestSigner.VerifyAndParse(manifest, sig, ManifestPublicKey, "packaged manifest");
            // Packaged bundles are found by their file name, whereas cached ones are found by
            // hash. No repair function is passed, so this folder is only read.
            return new BundleLocation("packaged", parsed, b => Path.Combine(dir, b.FileName));
        }
        catch (Exception e) when (e is ManifestException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message + "; the packaged bundles are not used");
            return null;
        }
    }

    /// <summary>What the cache holds at start: the verified manifest (or why there is none) and the floor.</summary>
    private sealed record CacheState(AssetManifest? Manifest, byte[]? ManifestBytes, string? ManifestSha256, VerifiedFloor? Floor, bool FloorStored, string WhyNone, AssetLocation? Packaged, AssetManifest? Previous)
    {
        /// <summary>What stays in use when an update is refused or fails.</summary>
        public string InUse => Manifest is not null
            ? $"the cached manifest version {Manifest.Version} stays in use"
            : Packaged is not null
                ? $"no downloaded version is in use ({WhyNone}); the packaged bundles (version {Packaged.Manifest.Version}) are used"
                : $"no version is in use ({WhyNone}, and no bundles are packaged)";
    }

    /// <remarks><paramref name="file"/> is the cache's manifest file as read, <paramref name="hash"/> its manifest's SHA-256.</remarks>
    private CacheState ReadCache(AssetCache cache, (byte[] Manifest, byte[] Signature)? file, byte[]? hash, string? unreadable)
    {
        AssetManifest? cached = null;
        byte[]? cachedBytes = null;
        string? cachedSha = null;
        string whyNone = "nothing is cached yet";
        if (file is var (bytes, sig))
        {
            try
            {
                cached = ManifestSigner.VerifyAndParse(bytes, hash!, sig, ManifestPublicKey, "cached manifest");
                cachedBytes = bytes;
                cachedSha = Convert.ToHexStringLower(hash!);
            }
            catch (ManifestException e)
            {
                EngineLog.Error(e.Message + "; the cache is ignored");
                whyNone = "the cached manifest was refused";
            }
        }
        else if (unreadable is not null)
        {
            EngineLog.Error($"cached manifest: {unreadable}; it is ignored");
            whyNone = "manifest.cache is unreadable";
        }

        VerifiedFloor? stored = cache.ReadFloor(out string? floorUnreadable);
        VerifiedFloor? floor = stored;
        if (floorUnreadable is not null)
            EngineLog.Error($"verified version record: {floorUnreadable}; the cached manifest's own version is the floor");
        if (floor is not null && cached is null && unreadable is null && whyNone == "nothing is cached yet")
            whyNone = $"{AssetCache.ManifestCacheFile} is missing; the last verified version was {floor.Version}";
        if (cached is not null)
        {
            var own = VerifiedFloor.Of(cached, cachedSha!);
            if (floor is not null && (cached.Version < floor.Version || (cached.Version == floor.Version && own.Sha256 != floor.Sha256)))
            {
                EngineLog.Error($"cached manifest version {cached.Version} is not the last verified version {floor.Version}; it is ignored");
                cached = null;
                cachedBytes = null;
                cachedSha = null;
                whyNone = "the cached manifest was older than the verified version";
            }
            else
            {
                // Written last at the switch, so it can lag the manifest by one crash.
                floor = own;
            }
        }
        else if (floor is null && cache.HasBundles())
        {
            // Without a floor the cached bundles could serve a rolled-back manifest: they go too.
            try
            {
                cache.DropBundles();
                EngineLog.Error($"the asset cache in {cache.Directory} has bundles but neither a usable manifest nor a verified version record; the bundles are dropped and downloaded again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"the asset cache in {cache.Directory} has no usable manifest and its bundles cannot be dropped: {e.Message}");
            }
        }
        return new CacheState(cached, cachedBytes, cachedSha, floor, floor is not null && floor == stored, whyNone, null, ReadPrevious(cache, cached));
    }

    /// <summary>The version kept from before the newest one, while the newest has not started once; null when none is held or usable.</summary>
    private AssetManifest? ReadPrevious(AssetCache cache, AssetManifest? newest)
    {
        if (newest is null)
            return null;
        if (cache.ReadManifest(cache.PreviousPath, out string? unreadable) is not var (bytes, sig))
        {
            if (unreadable is not null)
                EngineLog.Error($"previous version: {unreadable}; it is ignored");
            return null;
        }
        try
        {
            AssetManifest previous = ManifestSigner.VerifyAndParse(bytes, sig, ManifestPublicKey, "previous cached manifest");
            return previous.Version < newest.Version ? previous : null;
        }
        catch (ManifestException e)
        {
            EngineLog.Error(e.Message + "; it is ignored");
            return null;
        }
    }

    /// <summary>
    /// The newest version has started once: the previous one it could fall back to, and its
    /// bundles, go. Best effort; what stays goes at a later call.
    /// </summary>
    public void ConfirmStarted()
    {
        if (SimulationMode || _onFallback || _locations.FirstOrDefault(l => l.Name == "cached") is not { } cached)
            return;
        var cache = new AssetCache(CacheDirectory);
        if (!File.Exists(cache.PreviousPath))
            return;
        AssetManifest? started = cached.Manifest;
        AssetCache.TryDelete(cache.PreviousPath);
        cache.Prune(started, null);
    }

    /// <summary>The expiry of the cached version, judged and said even when no update is asked for.</summary>
    private void ReportExpiry(CacheState state, string why)
    {
        if (state.Manifest is not { } cached)
            return;
        DateTimeOffset now = Clock.UtcNow;
        if (now >= cached.Expires)
            EngineLog.Error($"the cached manifest version {cached.Version} expired at {cached.Expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC (now {now.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC) and {why} can replace it; the launch goes on with it");
    }

    /// <summary>Null when the update URL is an absolute http or https URL with a host, else why it is refused.</summary>
    internal static string? CheckUpdateUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "no update URL is set";
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            return $"the update URL {Quote(url)} is not an absolute URL; it is refused";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return $"the update URL {Quote(url)} has the scheme '{uri.Scheme}'; only http and https are used, it is refused";
        if (string.IsNullOrEmpty(uri.Host))
            return $"the update URL {Quote(url)} names no host; it is refused";
        return null;
    }

    private static string Quote(string url)
    {
        string shown = url.Length > QuotedUrlChars ? url[..QuotedUrlChars] + "..." : url;
        return "\"" + new string([.. shown.Select(c => char.IsControl(c) ? '?' : c)]) + "\"";
    }

    /// <summary>
    /// Whether every bundle of a manifest is cached and passes its check (thorough: the hash, the
    /// open check and every entry inflated), repairing what fails when it can.
    /// </summary>
    private bool IsComplete(AssetCache cache, AssetManifest manifest, Func<BundleInfo, string?>? repair, bool thorough, out string? why)
    {
        foreach (BundleInfo bundle in manifest.Bundles)
        {
            string? failure = CheckCached(cache, bundle, thorough);
            if (failure is not null && repair is not null && repair(bundle) is null)
                failure = CheckCached(cache, bundle, thorough);
            if (failure is not null)
            {
                why = $"bundle '{bundle.Name}': {failure}";
                return false;
            }
        }
        why = null;
        return true;
    }

    private string? CheckCached(AssetCache cache, BundleInfo bundle, bool thorough)
    {
        try
        {
            string path = cache.BundlePath(bundle);
            if (BundleVerifier.CheckFile(bundle, path, thorough ? VerifyMode.Hash : VerifyMode) is { } reason)
                return reason;
            return thorough ? OpenCheck(bundle, path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Fetches and checks the server's manifest, downloads what changed. The new manifest only when all of it is cached.</summary>
    /// <remarks><paramref name="request"/>: the manifest request made at the start of the start, or null to make it here.</remarks>
    private async Task<(AssetManifest? Manifest, string? Error)> Update(InitializeOperation op, AssetCache cache, CacheState state,
        Task<(byte[]? Body, string? Tag)>? request)
    {
        if (CheckUpdateUrl(DownloadURL) is { } refused)
        {
            ReportExpiry(state, "no update");
            return Refused($"{refused}; nothing is downloaded and {state.InUse}", warning: false);
        }
        HttpClient http = HttpClient ?? SharedHttp.Value;
        byte[] manifestBytes, sigBytes;
        string manifestSha;
        AssetManifest fresh;
        string? tag;
        try
        {
            // The cached manifest's ETag lets the server answer "not modified"; the same bytes
            // downloaded anyway are the cached manifest, verified and parsed once already.
            (byte[]? body, tag) = await (request ?? FetchManifest(http, cache.ReadManifestTag(state.ManifestSha256))).ConfigureAwait(false);
            if ((body is null || body.AsSpan().SequenceEqual(state.ManifestBytes)) && state is { Manifest: { } known, ManifestBytes: { } knownBytes, ManifestSha256: { } knownSha })
            {
                manifestBytes = knownBytes;
                manifestSha = knownSha;
                sigBytes = [];
                fresh = known;
            }
            else
            {
                manifestBytes = body ?? await Fetch(http, Url(ManifestSigner.ManifestFile), ManifestTimeBytes, AssetManifest.MaxBytes).ConfigureAwait(false);
                sigBytes = await Fetch(http, Url(ManifestSigner.SignatureFile), MaxSignatureBytes, MaxSignatureBytes).ConfigureAwait(false);
                fresh = ManifestSigner.VerifyAndParse(manifestBytes, sigBytes, ManifestPublicKey, "downloaded manifest from " + DownloadURL, out manifestSha);
            }
        }
        catch (ManifestException e)
        {
            return Refused(e.Message + "; it is refused and " + state.InUse, warning: false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            return Refused($"cannot download the manifest from {DownloadURL}: {e.Message}; {state.InUse}", warning: false);
        }

        DateTimeOffset now = Clock.UtcNow;
        if (now >= fresh.Expires)
            return Refused($"downloaded manifest version {fresh.Version} expired at {fresh.Expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC (now {now.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC); it is refused and {state.InUse}", warning: true);
        var freshFloor = VerifiedFloor.Of(fresh, manifestSha);
        if (state.Floor is { } floor)
        {
            if (fresh.Version < floor.Version)
                return Refused($"downloaded manifest version {fresh.Version} is lower than the last verified version {floor.Version}; it is refused as a rollback and {state.InUse}", warning: true);
            if (fresh.Version == floor.Version && freshFloor.Sha256 != floor.Sha256)
                return Refused($"downloaded manifest version {fresh.Version} has other content than the verified version {floor.Version}; it is refused and {state.InUse}", warning: true);
        }
        bool unchanged = state.ManifestBytes is { } cachedBytes && cachedBytes.AsSpan().SequenceEqual(manifestBytes);

        var needed = fresh.Bundles.Where(b => NeedsDownload(cache, b)).ToList();
        op.SetTotal(needed.Sum(b => b.Size));
        op.DownloadedBundles = [.. needed.Select(b => b.Name)];
        var staged = new List<(BundleInfo Bundle, string Path)>();
        try
        {
            var failures = new List<string>();
            await Parallel.ForEachAsync(needed, new ParallelOptions { MaxDegreeOfParallelism = DownloadConcurrency }, async (bundle, _) =>
            {
                (string? path, string? failure) = await Stage(http, cache, bundle, op).ConfigureAwait(false);
                lock (failures)
                {
                    if (failure is not null)
                        failures.Add(failure);
                    else
                        staged.Add((bundle, path!));
                }
                if (failure is not null)
                    EngineLog.Error(failure);
            }).ConfigureAwait(false);
            if (failures.Count > 0)
            {
                // Nothing is committed: the last complete set stays as it was.
                return (null, $"{failures.Count} of {needed.Count} bundles were refused or not downloaded; {state.InUse}");
            }

            // Every bundle is here and opens: move them in (new hashes only add files), then switch.
            foreach ((BundleInfo bundle, string path) in staged)
                cache.Commit(path, bundle);
            staged.Clear();
            if (!unchanged)
            {
                // The version in use now stays as the fallback until a newer one has started once;
                // a fallback already held means the current one never started, so it is kept.
                if (state.Previous is null)
                {
                    if (state.Manifest is not null)
                        cache.KeepAsPrevious();
                    else
                        AssetCache.TryDelete(cache.PreviousPath); // its bundles are not kept below
                }
                cache.WriteManifest(manifestBytes, sigBytes);
                cache.WriteFloor(freshFloor);
            }
            cache.WriteManifestTag(tag, manifestSha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CacheWriteException)
        {
            string error = $"cannot write the asset cache in {cache.Directory}: {e.Message}; the start goes on from the verified cache as offline mode would ({state.InUse})";
            EngineLog.Error(error);
            return (null, error);
        }
        finally
        {
            foreach ((_, string path) in staged)
            {
                try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        if (unchanged && !state.FloorStored)
        {
            // Only the record is missing (an older cache, or it was lost): put it back if the disk lets us.
            try
            {
                cache.WriteFloor(freshFloor);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"cannot write the verified version record in {cache.Directory}: {e.Message}; the cached manifest still holds version {fresh.Version}");
            }
        }
        cache.Prune(fresh, unchanged ? state.Previous : state.Previous ?? state.Manifest);
        return (fresh, null);
    }

    private (AssetManifest?, string?) Refused(string message, bool warning)
    {
        if (warning)
            EngineLog.Warning(message);
        else
            EngineLog.Error(message);
        return (null, message);
    }

    private bool NeedsDownload(AssetCache cache, BundleInfo bundle)
    {
        try
        {
            // `CheckFile` gives null for a good file. A reason, or a file that cannot be read,
            // means downloading.
            return BundleVerifier.CheckFile(bundle, cache.BundlePath(bundle), VerifyMode) is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// Downloads one bundle into the staging folder and checks it: size, SHA-256, and that it opens
    /// with safe entry names and holds every asset its manifest entry lists. The staged path, or
    /// the reason it was refused (the partial file is then removed). Cache write faults throw
    /// <see cref="CacheWriteException"/>.
    /// </summary>
    private async Task<(string? Path, string? Failure)> Stage(HttpClient http, AssetCache cache, BundleInfo bundle, InitializeOperation? op)
    {
        string temp;
        try
        {
            temp = cache.NewStagingPath(bundle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException(e);
        }
        string url = Url(bundle.FileName);
        long counted = 0;
        bool keep = false;
        // Checked as it streams: the whole file's SHA-256 and, when listed, each chunk's as it completes.
        using var whole = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        int chunkSize = bundle.ChunkSize ?? 0;
        byte[]? chunk = bundle.HasChunks ? new byte[chunkSize] : null;
        int inChunk = 0, chunkIndex = 0;
        string? damaged = null;
        void CheckChunk()
        {
            if (damaged is null && !System.Security.Cryptography.SHA256.HashData(chunk.AsSpan(0, inChunk)).AsSpan().SequenceEqual(bundle.Chunks.AsSpan(chunkIndex * 32, 32)))
                damaged = $"chunk {chunkIndex} (bytes {(long)chunkIndex * chunkSize} to {(long)chunkIndex * chunkSize + inChunk}) differs from the manifest's SHA-256";
            chunkIndex++;
            inChunk = 0;
        }
        try
        {
            FileStream file;
            try
            {
                file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CacheWriteException(e);
            }
            await using (file)
            {
                await LimitedTransfer.Get(http, url, TransferLimits, bundle.Size, bundle.Size, async received =>
                {
                    try
                    {
                        await file.WriteAsync(received).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new CacheWriteException(e);
                    }
                    counted += received.Length;
                    op?.AddDownloaded(received.Length);
                    whole.AppendData(received.Span);
                    for (ReadOnlySpan<byte> rest = received.Span; chunk is not null && !rest.IsEmpty;)
                    {
                        int n = Math.Min(rest.Length, chunkSize - inChunk);
                        rest[..n].CopyTo(chunk.AsSpan(inChunk));
                        inChunk += n;
                        rest = rest[n..];
                        if (inChunk == chunkSize)
                            CheckChunk();
                    }
                    if (damaged is not null)
                        throw new DownloadRefusedException(damaged);
                }).ConfigureAwait(false);
            }
            if (chunk is not null && inChunk > 0)
                CheckChunk();
            string? reason = damaged;
            string hash = Convert.ToHexStringLower(whole.GetHashAndReset());
            if (reason is null && counted != bundle.Size)
                reason = $"size {counted} differs from the manifest's {bundle.Size}";
            if (reason is null && hash != bundle.Sha256)
                reason = $"SHA-256 {hash} differs from the manifest's {bundle.Sha256}";
            if (reason is not null)
                return (null, $"bundle '{bundle.Name}' failed verification: {reason}; refused, not cached");
            if (OpenCheck(bundle, temp) is { } unopenable)
                return (null, $"bundle '{bundle.Name}' is signed but does not open: {unopenable}; refused, not cached");
            keep = true;
            return (temp, null);
        }
        catch (DownloadRefusedException e)
        {
            return (null, $"bundle '{bundle.Name}' failed verification as it arrived: {e.Message}; the download is stopped, not cached");
        }
        catch (LimitedTransfer.TooLargeException)
        {
            return (null, $"bundle '{bundle.Name}': download is longer than the manifest's {bundle.Size} bytes; refused, not cached");
        }
        catch (TransferTimeoutException e)
        {
            return (null, $"bundle '{bundle.Name}' ({bundle.FileName}): {e.Message}; the partial file is removed, not cached");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            return (null, $"bundle '{bundle.Name}': download from {url} failed: {e.Message}; not cached");
        }
        finally
        {
            if (!keep)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                op?.AddDownloaded(-counted); // progress counts only bundles that arrived whole and checked out
            }
        }
    }

    /// <summary>
    /// Null when the bundle file opens, holds every listed asset and every entry reads whole, else
    /// the reason. Read in place one entry at a time, so memory follows the largest entry; the
    /// caller has checked the file's size and SHA-256.
    /// </summary>
    private static string? OpenCheck(BundleInfo bundle, string path)
    {
        try
        {
            if (bundle.HasEntries)
            {
                // The index is the way in: every entry read through it, each against its own hash.
                if (bundle.Assets.FirstOrDefault(a => !AssetBundle.IsSafeEntryName(a)) is { } unsafeName)
                    return $"its manifest entry lists the asset '{unsafeName}', whose name escapes the bundle";
                using AssetBundle indexed = AssetBundle.OpenIndexed(path, bundle.Name, bundle.Size, bundle.Assets, bundle.Entries);
                indexed.ReadAllEntries();
                return null;
            }
            using AssetBundle opened = bundle.HasChunks
                ? AssetBundle.OpenFile(path, bundle.Name, bundle.ChunkSize!.Value, bundle.Chunks)
                : AssetBundle.OpenFile(path, bundle.Name, AssetBundle.ChunkSize, ReadOnlyMemory<byte>.Empty);
            string? missing = bundle.Assets.FirstOrDefault(a => !opened.Contains(a));
            if (missing is not null)
                return $"it lacks the asset '{missing}' that its manifest entry lists";
            // The directory alone can look whole over a broken stream: inflate everything now.
            opened.ReadAllEntries();
            return null;
        }
        catch (AssetBundleLoadException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A cached bundle failed its check at load: evict it and download it again now, on the
    /// calling thread. Null when the cache holds a good copy again, else the reason.
    /// </summary>
    private string? Repair(AssetCache cache, BundleInfo bundle)
    {
        if (!cache.Evict(bundle, out string? evictFailure))
            return $"the bad copy cannot be removed: {evictFailure}";
        HttpClient http = HttpClient ?? SharedHttp.Value;
        try
        {
            // A repair runs inside a read that wants the bytes now (a pool thread for LoadAsync, the
            // caller's for a synchronous load); Task.Run keeps the download's awaits off the caller's context.
#pragma warning disable RS0030
            (string? path, string? failure) = Task.Run(() => Stage(http, cache, bundle, null)).GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (failure is not null)
                return failure;
            cache.Commit(path!, bundle);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CacheWriteException)
        {
            return $"cannot write the asset cache in {cache.Directory}: {e.Message}";
        }
    }

    /// <summary>The manifest, or null when the server says the tagged copy is current; with the server's ETag.</summary>
    private async Task<(byte[]? Body, string? Tag)> FetchManifest(HttpClient http, string? tag)
    {
        var memory = new MemoryStream();
        try
        {
            (bool notModified, string? newTag) = await LimitedTransfer.GetConditional(http, Url(ManifestSigner.ManifestFile), TransferLimits, ManifestTimeBytes, AssetManifest.MaxBytes, tag, chunk =>
            {
                memory.Write(chunk.Span);
                return ValueTask.CompletedTask;
            }).ConfigureAwait(false);
            return (notModified ? null : memory.ToArray(), newTag);
        }
        catch (LimitedTransfer.TooLargeException e)
        {
            throw new ManifestException(e.Message, e);
        }
    }

    /// <summary>A download refused part way, for the reason given.</summary>
    private sealed class DownloadRefusedException(string message) : Exception(message);

    /// <summary>
    /// Trailing slashes on the base do not matter: "files//" and "x" give "files/x".
    /// </summary>
    private string Url(string file) => DownloadURL.TrimEnd('/') + "/" + file;

    private async Task<byte[]> Fetch(HttpClient http, string url, int timeBytes, int maxBytes)
    {
        var memory = new MemoryStream();
        try
        {
            await LimitedTransfer.Get(http, url, TransferLimits, timeBytes, maxBytes, chunk =>
            {
                memory.Write(chunk.Span);
                return ValueTask.CompletedTask;
            }).ConfigureAwait(false);
        }
        catch (LimitedTransfer.TooLargeException e)
        {
            throw new ManifestException(e.Message, e);
        }
        return memory.ToArray();
    }

    // Set when the previous version started in place of the newest: its start confirms nothing.
    private volatile bool _onFallback;

    /// <summary>
    /// Created on first use and shared by all instances that have no client of their own. Its own
    /// timeout is off because each transfer is bounded by `TransferLimits`.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });
}
