/*
 * Checks how an asset system launches when the update it finds is stale, damaged, slow or
 * unreachable, or when its cache has been harmed. The constructor builds and signs a first version
 * in a workspace; xUnit creates a new instance per test case, so no case sees another's cache or
 * log. A typical test starts one system to fill the cache, then publishes something else or alters
 * cached files, and starts a second system over the same cache. The verdict comes from the
 * operation's status, the captured log, the cache files and the text that `Main.txt` loads as. Log
 * wording is matched literally, so rewording a message in the asset system breaks tests here.
 */
using Velko;
using Velko.Assets;
using Velko.Assets.Building;
using Corvane.Tests.Support;
using Velko.Assets.Tests.Support;

namespace Velko.Assets.Tests;

/// <summary>A hostile or broken update server, and a damaged cache: the last verified version stays in use.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AssetSystemUpdateTests : IDisposable
{
    /// <summary>
    /// The workspace holds the source, output, cache and key folders and the test server, and
    /// outlives the systems it makes. That is how a second system finds what the first one cached.
    /// </summary>
    private readonly BundleWorkspace _ws = new();
    private readonly LogCapture _log = new();

    public AssetSystemUpdateTests()
    {
        // The tests recognise the version in use by this text: "-- v1" here, overwritten with "--
        // v2" or "-- old" later. The lua file ends up in the bundle 'halllua', the one the tests
        // damage.
        _ws.Write("HallLua/Main.txt", "-- v1")
           .Write("ui/hall.prefab.json", """{"name":"hall"}""");
        _ws.Build();
    }

    public void Dispose()
    {
        _log.Dispose();
        _ws.Dispose();
    }

    /// <summary>
    /// Gives null when the asset does not load, so a failed load shows up as a failed comparison
    /// with the expected text and not as a null reference.
    /// </summary>
    private static string? Text(AssetSystem system, string path) => system.LoadAsset<TextAsset>(path)?.GetAsset<TextAsset>()?.Text;

    /// <summary>
    /// The captured log as one string, passed as the message of `Assert.True` and `Assert.False` so
    /// that a failure shows what was logged instead.
    /// </summary>
    private string Lines => string.Join("\n", _log.Entries.Select(l => $"{l.Type}: {l.Text}"));

    /// <summary>
    /// Stay 0 and empty until one of the two helpers below runs; `_v1Lua` is set by the first
    /// helper alone.
    /// </summary>
    private long _v1, _v2;
    private string _v1Lua = "";

    /// <summary>v1 started and cached, then v2 downloaded over it (not yet started).</summary>
    private void StartVersion1ThenCache2()
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        // Version 1's number and hash must be read before the next build, because `Last` then
        // describes version 2. The hash is kept because cached bundles are named after it.
        _v1 = _ws.Last!.Manifest.Version;
        _v1Lua = _ws.Last.Manifest.GetBundle("halllua")!.Sha256;
        _v2 = _ws.Write("HallLua/Main.txt", "-- v2").Build().Manifest.Version;
        // This system downloads version 2, but `ConfirmStarted` is not called on it. That leaves
        // `manifest.previous` and version 1's bundle in the cache, which the fallback tests depend
        // on.
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
    }

    /// <summary>v1 cached first, then v2: returns the folder that still serves v1.</summary>
    private string CacheVersion2()
    {
        // No system is started on version 1 here: it survives as a kept output folder, and version
        // 2 is the first one the cache receives.
        _v1 = _ws.Last!.Manifest.Version;
        string v1 = _ws.KeepOutput("v1");
        _v2 = _ws.Write("HallLua/Main.txt", "-- v2").Build().Manifest.Version;
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        return v1;
    }

    /// <summary>
    /// Refusing a rollback must not hinge on `manifest.cache`. With that file deleted or cut to two
    /// bytes, the version number to compare against still has to come from the cache, where
    /// `manifest.floor` records it.
    /// </summary>
    [Theory]
    [InlineData("kept")]
    [InlineData("deleted")]
    [InlineData("corrupted")]
    public void An_older_signed_manifest_is_refused_as_a_rollback_whatever_became_of_manifest_cache(string manifestCache)
    {
        string v1 = CacheVersion2();
        string cacheFile = Path.Combine(_ws.Cache, "manifest.cache");
        if (manifestCache == "deleted")
            File.Delete(cacheFile);
        else if (manifestCache == "corrupted")
            File.WriteAllBytes(cacheFile, [1, 2]);
        // The path has to be taken while version 2 is the latest build; the file is checked after
        // the refused start.
        string v2Bundle = _ws.CachedBundle("halllua");
        _ws.Server.Folder = v1;
        // Empties the request list of the first start's downloads. Without this the check for
        // `.bundle` requests below would find those and fail.
        while (_ws.Server.Requests.TryDequeue(out _)) { }

        AssetSystem system = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(_log.Of(LogType.Warning), l => l.Contains($"downloaded manifest version {_v1} is lower than the last verified version {_v2}") && l.Contains("rollback"));
        Assert.True(File.Exists(v2Bundle), "the v2 bundle was deleted");
        Assert.DoesNotContain(_ws.Server.Requests, r => r.EndsWith(".bundle"));
        // With the cached manifest intact, version 2 is still served. Without it the bundle file
        // remains, but nothing signed says what it should contain, so no version can be used even
        // though the rollback is refused.
        if (manifestCache == "kept")
        {
            Assert.Equal("-- v2", Text(system, "Main.txt"));
            Assert.Contains($"the cached manifest version {_v2} stays in use", op.Error);
        }
        else
        {
            Assert.Contains("no version is in use", op.Error);
            if (manifestCache == "corrupted")
                Assert.True(_log.Has("manifest.cache is 2 bytes, too short to hold a manifest", LogType.Error), Lines);
        }
    }

    [Fact]
    public void Other_content_under_the_verified_version_number_is_refused()
    {
        AssetManifest v1 = _ws.Last!.Manifest;
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        // Same number and same bundles, but an expiry one day later, so the manifest's content
        // differs. Comparing numbers alone would let this through as nothing new.
        _ws.Publish(new AssetManifest { Version = v1.Version, Expires = v1.Expires.AddDays(1), Bundles = v1.Bundles });

        AssetSystem system = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.True(_log.Has($"downloaded manifest version {v1.Version} has other content than the verified version {v1.Version}", LogType.Warning), Lines);
        Assert.Equal("-- v1", Text(system, "Main.txt"));
    }

    [Fact]
    public void An_expired_manifest_is_refused_with_its_time_and_a_rebuilt_one_is_taken()
    {
        var built = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        long before = _ws.Last!.Manifest.Version;
        _ws.Write("HallLua/Main.txt", "-- old").Build(buildTime: built);
        // A manifest expires 30 days after its build time. The clock below is set to day 31, one
        // day too late, so the refusal does not depend on the real date.
        Assert.Equal(built.AddDays(30), _ws.Last!.Manifest.Expires);
        long expired = _ws.Last.Manifest.Version;
        Assert.Equal(before + 1, expired); // the first build's clock is later than this one's
        var clock = new ManualClock(built.AddDays(31));

        AssetSystem system = _ws.NewSystem(s => s.Clock = clock);
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.True(_log.Has($"downloaded manifest version {expired} expired at 2026-01-31 00:00:00 UTC", LogType.Warning), Lines);
        // No system was started before this one, so the cache is empty and there is nothing to
        // fall back to.
        Assert.Contains("no version is in use", op.Error);

        // An unchanged folder built again, near its expiry, gets a new number and a new expiry.
        _ws.Build(buildTime: built.AddDays(31));
        // The number rises by one again, since the build time given is still behind the clock
        // reading that the first version's number came from.
        Assert.Equal(expired + 1, _ws.Last!.Manifest.Version);
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem(s => s.Clock = clock)).Status);
    }

    [Fact]
    public void A_rebuild_of_an_unchanged_folder_keeps_the_manifest_byte_for_byte()
    {
        byte[] before = File.ReadAllBytes(Path.Combine(_ws.Output, ManifestSigner.ManifestFile));
        _ws.Build();
        // The build is repeated without a source change and well before expiry, so the signed file
        // must be identical. A new number here would make clients see an update where there is
        // none.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_ws.Output, ManifestSigner.ManifestFile)));
        // Version numbers follow the clock as Unix seconds, so a fresh one cannot be far below the
        // present. The five minutes leave room for a slow run.
        Assert.True(_ws.Last!.Manifest.Version >= DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeSeconds());
    }

    [Fact]
    public void A_build_into_a_fresh_folder_still_takes_a_higher_number_than_the_cached_one()
    {
        long first = _ws.Last!.Manifest.Version;
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        // Removes the previous manifest along with the output, so the builder has no earlier
        // number to count up from and must take one from the clock.
        Directory.Delete(_ws.Output, recursive: true);

        // The extra five seconds keep the two numbers apart: both builds may run within the same
        // second, and numbers in whole seconds would then be equal.
        _ws.Write("HallLua/Main.txt", "-- v2").Build(buildTime: DateTimeOffset.UtcNow.AddSeconds(5));
        AssetSystem system = _ws.NewSystem();

        Assert.True(_ws.Last!.Manifest.Version > first);
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);
        Assert.Equal("-- v2", Text(system, "Main.txt"));
    }

    /// <summary>
    /// The test takes these strings apart: the start selects the file and the ending selects drip
    /// or stall. A new value has to keep that form.
    /// </summary>
    public static TheoryData<string> SlowTransfers => ["manifest stalls", "bundle stalls", "bundle drips"];

    [Theory]
    [MemberData(nameof(SlowTransfers))]
    public void A_stalled_or_dripping_download_ends_with_a_line_naming_the_file_and_the_cache_serves(string kind)
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        _ws.Write("HallLua/Main.txt", "-- v2 " + new string('x', 4000)).Build();
        string file = kind.StartsWith("manifest") ? ManifestSigner.ManifestFile : "halllua.bundle";
        byte[] body = File.ReadAllBytes(Path.Combine(_ws.Output, file));
        if (kind.EndsWith("drips"))
            _ws.Server.Drip(file, body, TimeSpan.FromMilliseconds(20));
        else
            _ws.Server.Stall(file, body);
        // Stall is shorter than grace, so a silent server is reported at 0.3 s. A drip sends
        // something every 20 ms and never trips that, so the total limit must end it. At 1 GiB/s
        // the body's size adds next to nothing to the grace, which leaves 0.4 s.
        var limits = new TransferLimits { Stall = TimeSpan.FromMilliseconds(300), Grace = TimeSpan.FromMilliseconds(400), MinBytesPerSecond = 1 << 30 };
        var before = _ws.CacheSnapshot();

        AssetSystem system = _ws.NewSystem(s => s.TransferLimits = limits);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        InitializeOperation op = BundleWorkspace.Start(system);

        // A generous bound: both limits are under half a second, so five seconds passes on a slow
        // machine yet still catches a download that waits without end.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the start took {clock.Elapsed}");
        Assert.Equal(OperationStatus.Failed, op.Status);
        string expected = kind.EndsWith("drips") ? "did not arrive whole within its limit of 0.4 s" : "stalled: no bytes for 0.3 s";
        Assert.Contains(_log.Of(LogType.Error), l => l.Contains(file) && l.Contains(expected));
        // An aborted transfer may leave no trace: no partial file, no new manifest and no changed
        // record.
        Assert.Equal(before, _ws.CacheSnapshot());
        Assert.Equal("-- v1", Text(system, "Main.txt"));
    }

    [Fact]
    public void A_read_only_cache_with_nothing_new_starts_without_writing()
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        // Both the cache folder and its `bundles` folder are locked, so a start that rewrote even
        // an unchanged file would fail here.
        using (new ReadOnlyFolder(_ws.Cache, Path.Combine(_ws.Cache, "bundles")))
        {
            AssetSystem system = _ws.NewSystem();
            Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);
            Assert.Equal("-- v1", Text(system, "Main.txt"));
        }
    }

    /// <summary>
    /// These strings are also the keys of the switch in the test. The last one has no case of its
    /// own and lands in `default`, as would a new value added here without a case.
    /// </summary>
    public static TheoryData<string> WriteFaults => ["read-only", "a file where the staging folder goes", "a folder where the new bundle goes"];

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void A_cache_write_fault_logs_one_line_and_the_verified_cache_serves(string fault)
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        // Version 2 must differ in content; with nothing new to store, the start would not need to
        // write and the fault would go unseen.
        _ws.Write("HallLua/Main.txt", "-- v2").Build();
        ReadOnlyFolder? readOnly = null;
        switch (fault)
        {
            case "read-only":
                readOnly = new ReadOnlyFolder(_ws.Cache, Path.Combine(_ws.Cache, "bundles"));
                break;
            case "a file where the staging folder goes":
                string staging = Path.Combine(_ws.Cache, "staging");
                // An earlier start may have left the folder behind, and a file cannot be written
                // over a folder.
                if (Directory.Exists(staging))
                    Directory.Delete(staging, recursive: true);
                File.WriteAllText(staging, "");
                break;
            default:
                // Version 2 is already the latest build, so this is the path its bundle would
                // take. A directory there blocks the file from being put in place.
                Directory.CreateDirectory(_ws.CachedBundle("halllua"));
                break;
        }
        try
        {
            AssetSystem system = _ws.NewSystem();
            InitializeOperation op = BundleWorkspace.Start(system);

            Assert.Equal(OperationStatus.Failed, op.Status);
            // The predicate must match exactly one entry, so a message repeated per file or per
            // retry would fail the test.
            Assert.Single(_log.Of(LogType.Error), l => l.Contains("cannot write the asset cache in") && l.Contains("as offline mode would"));
            Assert.Equal("-- v1", Text(system, "Main.txt"));
        }
        finally
        {
            // Runs when an assertion throws too, and before the workspace is disposed, so the
            // folders are no longer held read-only by the time of the clean-up.
            readOnly?.Dispose();
        }
    }

    [Fact]
    public void A_chunk_damaged_in_the_cache_is_refused_when_its_entry_is_read_and_the_copy_downloaded_again()
    {
        byte[] blob = new byte[300 * 1024];
        // Random bytes do not compress, so the blob takes up about 300 KiB of the bundle and its
        // middle lies well inside the blob. The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(_ws.Source, "HallLua", "blob.bytes"), blob);
        _ws.Build();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        string cached = _ws.CachedBundle("halllua");
        byte[] good = File.ReadAllBytes(cached);
        byte[] bad = (byte[])good.Clone();
        bad[good.Length / 2] ^= 1; // inside the blob, a chunk that opening the bundle does not read
        File.WriteAllBytes(cached, bad);

        AssetSystem system = _ws.NewSystem();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);
        Assert.Equal("-- v1", Text(system, "Main.txt"));
        // Loading `Main.txt` must not have noticed the damage: chunks are checked when an entry in
        // them is read, not all at once. If this fails, the whole file is being hashed on opening.
        Assert.False(_log.Has("it is evicted and downloaded again", LogType.Error), Lines);

        // The load that meets the bad chunk must itself return the right bytes, by way of a new
        // download, without a restart.
        Assert.Equal(blob, system.LoadAsset<TextAsset>("blob.bytes")?.GetAsset<TextAsset>()?.Bytes);
        Assert.True(_log.Has("is damaged: its SHA-256 differs from the signed manifest's", LogType.Error), Lines);
        Assert.Equal(good, File.ReadAllBytes(cached));
    }

    [Fact]
    public void A_manifest_without_chunk_hashes_as_older_builders_wrote_still_installs_and_a_damaged_copy_is_still_evicted()
    {
        AssetManifest built = _ws.Last!.Manifest;
        // The copied records keep size and SHA-256 but lose the chunk hashes and the entry index,
        // so the hash of the whole file is the one check left for the content.
        _ws.Publish(new AssetManifest
        {
            Version = built.Version,
            Expires = built.Expires,
            Bundles = [.. built.Bundles.Select(b => b with { ChunkSize = null, Chunks = null, Entries = null })],
        });
        // Null properties must be absent from the JSON altogether; a key written with a null value
        // would not be the older form this test stands for.
        Assert.DoesNotContain("chunk", File.ReadAllText(Path.Combine(_ws.Output, ManifestSigner.ManifestFile)));
        Assert.DoesNotContain("entries", File.ReadAllText(Path.Combine(_ws.Output, ManifestSigner.ManifestFile)));
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        string cached = _ws.CachedBundle("halllua");
        byte[] good = File.ReadAllBytes(cached);
        byte[] bad = (byte[])good.Clone();
        // The same flip as in the chunk test, with a different outcome: without chunk hashes the
        // damage already shows when `Main.txt` is loaded, wherever in the file it lies.
        bad[good.Length / 2] ^= 1;
        File.WriteAllBytes(cached, bad);

        AssetSystem system = _ws.NewSystem();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);
        Assert.Equal("-- v1", Text(system, "Main.txt"));
        Assert.True(_log.Has("it is evicted and downloaded again", LogType.Error), Lines);
        Assert.Equal(good, File.ReadAllBytes(cached));
    }

    [Fact]
    public void A_cached_bundle_corrupted_at_the_same_size_is_downloaded_again_at_load_in_the_same_launch()
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        string cached = _ws.CachedBundle("halllua");
        byte[] good = File.ReadAllBytes(cached);
        byte[] bad = (byte[])good.Clone();
        // One flipped bit keeps the file's length, so a comparison of sizes passes and the start
        // succeeds. The damage lies in the entry that is loaded next, which is where it must be
        // found.
        bad[_ws.EntryOffset("Assets/Bundles/Hall/HallLua/Main.txt")] ^= 1;
        File.WriteAllBytes(cached, bad);

        AssetSystem system = _ws.NewSystem();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);

        Assert.Equal("-- v1", Text(system, "Main.txt"));
        Assert.True(_log.Has("it is evicted and downloaded again", LogType.Error), Lines);
        Assert.Equal(good, File.ReadAllBytes(cached));
    }

    /// <summary>
    /// Publishes the next version with its lua bundle replaced by this zip container, encrypted and
    /// signed as a server holding the keys could: with the entry index built from it, with the
    /// index of the bundle it replaces, or (as older builders wrote) with none.
    /// </summary>
    private void PublishLuaBundle(byte[] container, string index = "none")
    {
        AssetManifest v1 = _ws.Last!.Manifest;
        // Encrypted with the key from the workspace's own key folder, so decryption succeeds and
        // the flaw in the container is what the client meets.
        byte[] evil = new AssetBundleCipher(DeveloperKeys.LoadOrCreate(_ws.Keys).BundleKey).Encrypt(container);
        File.WriteAllBytes(Path.Combine(_ws.Output, "halllua.bundle"), evil);
        BundleInfo lua = v1.GetBundle("halllua")!;
        // Size, SHA-256 and chunk hashes are computed from the new encrypted bytes and the version
        // is one higher, so the download passes the rollback and hash checks. What remains to
        // refuse it is opening the bundle, or with "stale" an index that describes the old file.
        _ws.Publish(new AssetManifest
        {
            Version = v1.Version + 1,
            Expires = v1.Expires,
            Bundles = [.. v1.Bundles.Select(b => b.Name != "halllua" ? b : lua with
            {
                Size = evil.Length,
                Sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(evil)),
                Chunks = BundleBuilder.ChunkHashes(evil, AssetBundle.ChunkSize),
                Entries = index switch
                {
                    "built" => BundleEntries.Build(container, evil, lua.Assets),
                    "stale" => lua.Entries,
                    _ => null,
                },
            })],
        });
    }

    /// <summary>
    /// One entry under the path the real build uses. The tests that patch bytes rely on there being
    /// a single entry, since they look for the first header.
    /// </summary>
    private static byte[] LuaContainer(string mainText) =>
        BundleBuilder.Pack([new BundleBuilder.SourceFile("Assets/Bundles/Hall/HallLua/Main.txt", System.Text.Encoding.UTF8.GetBytes(mainText))]);

    /// <summary>Offset of the first entry's data in a container the builder packed (one local header first).</summary>
    private static int FirstEntryData(byte[] zip) =>
        30 + BitConverter.ToUInt16(zip, 26) + BitConverter.ToUInt16(zip, 28);

    /// <summary>
    /// Damage, kind of index, and the text the log must give as the reason. The broken stream
    /// appears with and without an index, because an index built from the broken container agrees
    /// with it and must not hide the damage.
    /// </summary>
    public static TheoryData<string, string, string> UnopenableBundles => new()
    {
        { "an entry name that escapes", "none", "escapes the bundle" },
        { "a broken deflate stream", "none", "entry 'Assets/Bundles/Hall/HallLua/Main.txt' is damaged" },
        { "a CRC-32 that does not match", "none", "its CRC-32 does not match" },
        { "a broken deflate stream", "built", "entry 'Assets/Bundles/Hall/HallLua/Main.txt' is damaged" },
        { "an index of another file", "stale", "is damaged: its SHA-256 differs from the signed manifest's" },
    };

    [Theory]
    [MemberData(nameof(UnopenableBundles))]
    public void A_signed_bundle_that_does_not_open_whole_never_replaces_the_good_version(string damage, string index, string reason)
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        byte[] container;
        switch (damage)
        {
            case "an entry name that escapes":
                container = BundleBuilder.Pack([new BundleBuilder.SourceFile("../escape.txt", "x"u8.ToArray())]);
                break;
            case "a broken deflate stream":
                // The run of numbers gives the packer something worth compressing. In an entry
                // stored uncompressed, the byte changed below would be plain text and not the
                // header of a deflate block.
                container = LuaContainer("-- v2 " + string.Concat(Enumerable.Range(0, 500).Select(i => i + " ")));
                // The local header has 30 fixed bytes, followed by the name and the extra field,
                // whose lengths sit at offsets 26 and 28. The 36-character name here puts the data
                // at 66 if there is no extra field. 0x07 is binary 111: the lowest bit marks the
                // final block, the next two give type 3.
                container[FirstEntryData(container)] = 0x07; // a final block of the reserved type
                break;
            case "an index of another file":
                container = LuaContainer("-- v2"); // whole, but the manifest lists the old file's index
                break;
            default:
                container = LuaContainer("-- v2");
                // These four bytes are the signature of a central directory header, which holds
                // the CRC-32 at offset 16. The entry's data stays intact and inflates normally, so
                // comparing the checksum is what exposes it.
                int central = container.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x50, 0x4b, 0x01, 0x02]);
                container[central + 16] ^= 1; // the directory's CRC-32 of the entry
                break;
        }
        PublishLuaBundle(container, index);
        var before = _ws.CacheSnapshot();

        AssetSystem system = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(_log.Of(LogType.Error), l => l.Contains("bundle 'halllua' is signed but does not open") && l.Contains(reason));
        Assert.Equal(before, _ws.CacheSnapshot()); // nothing committed, nothing pruned, the floor where it was
        Assert.Equal("-- v1", Text(system, "Main.txt"));
        // Offline nothing can be fetched, so success proves that version 1 is still complete in
        // the cache itself.
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem(s => s.OfflineMode = true)).Status);
    }

    public static TheoryData<string> NewestCannotStart => ["offline", "online, the server lost the bundle"];

    [Theory]
    [MemberData(nameof(NewestCannotStart))]
    public void A_newest_version_that_cannot_start_falls_back_to_the_previous_complete_one_until_a_newer_one_has_started(string how)
    {
        StartVersion1ThenCache2();
        Assert.True(File.Exists(Path.Combine(_ws.Cache, "manifest.previous")));
        string v2Bundle = _ws.CachedBundle("halllua");
        byte[] damaged = File.ReadAllBytes(v2Bundle);
        damaged[damaged.Length / 2] ^= 0x55; // same size: only a thorough check sees it
        File.WriteAllBytes(v2Bundle, damaged);
        // With the bundle gone from the server, the damaged copy cannot be replaced. Otherwise the
        // online start would repair version 2 and never need the fallback.
        if (how != "offline")
            _ws.Server.Set("halllua.bundle", 404, Array.Empty<byte>());

        AssetSystem system = _ws.NewSystem(s => s.OfflineMode = how == "offline");
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.True(_log.Has($"the newest verified version {_v2} cannot start (bundle 'halllua':", LogType.Error), Lines);
        Assert.True(_log.Has($"the previous complete version {_v1} it still holds starts instead", LogType.Error), Lines);
        Assert.Equal("-- v1", Text(system, "Main.txt"));
        // The operation reports failure although version 1 is loaded and usable, so callers cannot
        // take this status to mean that nothing runs.
        Assert.Equal(OperationStatus.Failed, op.Status);
        // The fallback starting is not the newest starting: nothing is let go.
        system.ConfirmStarted();
        Assert.True(File.Exists(Path.Combine(_ws.Cache, "manifest.previous")));
    }

    [Fact]
    public void Once_the_newest_version_has_started_the_previous_one_and_its_bundles_go()
    {
        StartVersion1ThenCache2();
        string v1Bundle = Path.Combine(_ws.Cache, "bundles", _v1Lua + ".bundle");
        // Version 1's bundle has to outlive the download of version 2; it is released when version
        // 2 is confirmed.
        Assert.True(File.Exists(v1Bundle), "the previous version's bundle was pruned before the newest started");

        AssetSystem system = _ws.NewSystem();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);
        Assert.Equal("-- v2", Text(system, "Main.txt"));
        // The caller's confirmation is what releases the previous version. It counts here because
        // the running system is on the newest version, unlike in the fallback test above.
        system.ConfirmStarted();

        Assert.False(File.Exists(Path.Combine(_ws.Cache, "manifest.previous")));
        Assert.False(File.Exists(v1Bundle));
    }

    /// <summary>
    /// The last entry is no URL but a marker the test turns into a throwing client. "/srv/hall" is
    /// reported as scheme 'file' because on Unix .NET parses a rooted path as an absolute file URI,
    /// whereas "hall/bundles" stays relative.
    /// </summary>
    public static TheoryData<string, string> HostileUpdateUrls => new()
    {
        { "file:///etc", "has the scheme 'file'; only http and https are used" },
        { "ftp://127.0.0.1/hall", "has the scheme 'ftp'; only http and https are used" },
        { "hall/bundles", "is not an absolute URL" },
        { "/srv/hall", "has the scheme 'file'" },
        { "", "no update URL is set" },
        { "   ", "no update URL is set" },
        { "http://", "is not an absolute URL" },
        { "a client that throws", "the update from" },
    };

    [Theory]
    [MemberData(nameof(HostileUpdateUrls))]
    public void Any_update_url_leaves_the_last_verified_version_in_use_with_one_line_saying_why(string url, string why)
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        var before = _ws.CacheSnapshot();

        AssetSystem system = _ws.NewSystem(s =>
        {
            // The workspace's own URL stays set in this case, so the start gets as far as sending
            // a request and the fault comes from the client.
            if (url == "a client that throws")
                s.HttpClient = new HttpClient(new ThrowingHandler());
            else
                s.DownloadURL = url;
        });
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        // The reason and the version that stays in use must stand in the same entry, and exactly
        // one entry may match.
        Assert.Single(_log.Of(LogType.Error), l => l.Contains(why) && l.Contains($"the cached manifest version {_ws.Last!.Manifest.Version} stays in use"));
        Assert.Equal("-- v1", Text(system, "Main.txt"));
        Assert.Equal(before, _ws.CacheSnapshot());
    }

    private sealed class ThrowingHandler : HttpMessageHandler
    {
        /// <summary>
        /// An exception type that is not a usual network failure, so a download that catches just
        /// `HttpRequestException` or cancellation would let it escape from the start.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("a handler fault the download does not expect");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_expired_cached_manifest_is_said_without_an_update_or_offline_and_the_launch_goes_on(bool offline)
    {
        var built = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        _ws.Write("HallLua/Main.txt", "-- old").Build(buildTime: built);
        // Cached on day 1, while the manifest is still valid; the next clock stands at day 31,
        // past the 30-day expiry. An expired manifest would not have entered the cache in the
        // first place.
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem(s => s.Clock = new ManualClock(built.AddDays(1)))).Status);
        long version = _ws.Last!.Manifest.Version;

        AssetSystem system = _ws.NewSystem(s =>
        {
            s.Clock = new ManualClock(built.AddDays(31));
            s.OfflineMode = offline;
            if (!offline)
                s.DownloadURL = "";
        });
        // The status is left unchecked, since the two cases need not agree: one has no update URL,
        // the other is offline. What counts is the logged expiry and that the content still loads.
        BundleWorkspace.Start(system);

        Assert.True(_log.Has($"the cached manifest version {version} expired at 2026-01-31 00:00:00 UTC", LogType.Error), Lines);
        Assert.Equal("-- old", Text(system, "Main.txt"));
    }

    public static TheoryData<string> ManifestDrips => ["declares 16 MiB", "chunked"];

    [Theory]
    [MemberData(nameof(ManifestDrips))]
    public void A_manifest_drip_gets_our_own_time_allowance_not_the_servers_length(string reply)
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        byte[] body = File.ReadAllBytes(Path.Combine(_ws.Output, ManifestSigner.ManifestFile));
        // A length of -1 makes the reply chunked, with no declared size; the other case declares
        // 16 MiB for a much smaller body. Both must end at the same limit.
        _ws.Server.Drip(ManifestSigner.ManifestFile, body, TimeSpan.FromMilliseconds(20), reply == "chunked" ? -1 : 16L * 1024 * 1024);
        // At 1 MiB/s a 16 MiB length would buy 16 s; the manifest's own allowance of 64 KiB buys 62.5 ms.
        var limits = new TransferLimits { Stall = TimeSpan.FromSeconds(5), Grace = TimeSpan.FromMilliseconds(400), MinBytesPerSecond = 1 << 20 };

        AssetSystem system = _ws.NewSystem(s => s.TransferLimits = limits);
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        // The 400 ms grace plus 62.5 ms for 64 KiB makes 462.5 ms, logged rounded as 0.463 s. The
        // stall limit of 5 s is far above the 20 ms gaps and cannot end the transfer first.
        Assert.Contains(_log.Of(LogType.Error), l => l.Contains(ManifestSigner.ManifestFile) && l.Contains("did not arrive whole within its limit of 0.463 s"));
        Assert.Equal("-- v1", Text(system, "Main.txt"));
    }

    [Fact]
    public void A_cache_that_lost_both_manifest_and_floor_drops_its_bundles()
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        File.Delete(Path.Combine(_ws.Cache, "manifest.cache"));
        // Losing either file alone can be made good or still guards against rollback. With both
        // gone, nothing in the cache vouches for the bundles.
        File.Delete(Path.Combine(_ws.Cache, "manifest.floor"));

        // Offline, so that the dropped bundles are not fetched again; an online start would
        // recreate the folder that is checked below.
        BundleWorkspace.Start(_ws.NewSystem(s => s.OfflineMode = true));

        Assert.True(_log.Has("the bundles are dropped and downloaded again", LogType.Error), Lines);
        Assert.False(Directory.Exists(Path.Combine(_ws.Cache, "bundles")));
    }

    [Fact]
    public void A_lost_verified_version_record_is_written_again_from_the_cached_manifest()
    {
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);
        string floor = Path.Combine(_ws.Cache, "manifest.floor");
        string recorded = File.ReadAllText(floor);
        File.Delete(floor);

        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem()).Status);

        // The text must match exactly, so the record may depend on the cached manifest alone and
        // not, for example, on when it is written.
        Assert.Equal(recorded, File.ReadAllText(floor));
    }
}
