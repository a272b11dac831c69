/*
 * Tests the asset system's start and its loads against bundles served by a local test server. The
 * constructor builds a first version, and a test then usually starts one system to fill the cache,
 * changes the sources, the server's answers or the cached files, and starts another. Every system
 * made from the same workspace shares its cache folder, so a new system acts like the next launch
 * of the program. Results are read from the initialize operation, the cache snapshot, the server's
 * request list and the captured log.
 */
using System.Security.Cryptography;
using Velko;
using Velko.Assets;
using Corvane.Tests.Support;
using Velko.Assets.Tests.Support;

namespace Velko.Assets.Tests;

public sealed class AssetSystemTests : IDisposable
{
    private readonly BundleWorkspace _ws = new();
    private readonly LogCapture _log = new();

    public AssetSystemTests()
    {
        // Each top folder becomes a bundle named in lower case, and the file outside any folder
        // goes into "root". The two _spec files are there to be left out, so the tests folder
        // yields no bundle at all.
        _ws.Write("HallLua/Main.txt", "-- v1")
           .Write("HallLua/util.lua", "return {}")
           .Write("ui/hall.prefab.json", """{"name":"hall","uses":"Assets/Bundles/Hall/HallLua/util.lua"}""")
           .Write("readme.txt", "root file")
           .Write("HallLua/hall/util_spec.txt", "describe('util', function() end)")
           .Write("tests/lobby_spec.lua", "describe('lobby', function() end)");
        _ws.Build();
    }

    public void Dispose()
    {
        _log.Dispose();
        _ws.Dispose();
    }

    /// <summary>
    /// Gives null both when the path is unknown and when the asset could not be loaded, so a
    /// comparison with the expected text fails instead of throwing.
    /// </summary>
    private string? Text(AssetSystem system, string path) => system.LoadAsset<TextAsset>(path)?.GetAsset<TextAsset>()?.Text;

    [Fact]
    public void The_first_start_downloads_every_bundle_and_the_second_downloads_nothing()
    {
        AssetSystem first = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(first);

        Assert.Equal(OperationStatus.Succeed, op.Status);
        Assert.Equal(["halllua", "root", "ui"], op.DownloadedBundles.Order().ToArray()); // the script tests are not shipped
        Assert.DoesNotContain(_ws.Last!.Manifest.Bundles.SelectMany(b => b.Assets), a => a.Contains("_spec."));
        // With an empty cache everything is fetched, so the bytes downloaded, the announced total
        // and the sum of the bundle sizes must agree.
        Assert.Equal(op.TotalBytes, op.DownloadedBytes);
        Assert.Equal(_ws.Last!.Manifest.Bundles.Sum(b => b.Size), op.TotalBytes);
        Assert.Equal("-- v1", Text(first, "Assets/Bundles/Hall/HallLua/Main.txt"));
        Assert.Equal(_ws.Last!.Manifest.Version.ToString(), first.ManifestsVersion);

        // Empties the request list so that the check below sees only what the second start asked
        // for.
        while (_ws.Server.Requests.TryDequeue(out _)) { }
        InitializeOperation again = BundleWorkspace.Start(_ws.NewSystem());
        Assert.Equal(OperationStatus.Succeed, again.Status);
        Assert.Empty(again.DownloadedBundles);
        // The same manifest bytes are the cached manifest: its signature is not fetched again.
        Assert.Equal(["/manifest.json"], _ws.Server.Requests.Order().ToArray());
    }

    [Fact]
    public void Only_the_changed_bundle_is_downloaded_and_the_new_version_is_used()
    {
        BundleWorkspace.Start(_ws.NewSystem());
        // Only a file under HallLua changes, so the bundles "ui" and "root" keep their content and
        // must come from the cache.
        _ws.Write("HallLua/Main.txt", "-- v2").Build();

        AssetSystem system = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(["halllua"], op.DownloadedBundles);
        Assert.Equal(_ws.Last!.Manifest.Version.ToString(), system.ManifestsVersion);
        Assert.Equal("-- v2", Text(system, "Main.txt"));
    }

    [Fact]
    public void A_tampered_bundle_is_refused_the_cached_copy_stays_and_a_later_good_download_recovers()
    {
        BundleWorkspace.Start(_ws.NewSystem());
        // Kept from before the rebuild, because Last then describes the newer version.
        long v1 = _ws.Last!.Manifest.Version;
        _ws.Write("HallLua/Main.txt", "-- v2").Build();
        string bundleFile = Path.Combine(_ws.Output, "halllua.bundle");
        byte[] good = File.ReadAllBytes(bundleFile);
        byte[] bad = (byte[])good.Clone();
        // Flips one bit in the middle and leaves the length alone, so a check of the size could
        // not notice it.
        bad[bad.Length / 2] ^= 0x40;
        // The replaced answer stays in force until Clear, while the manifest on the server already
        // describes the new, good bundle.
        _ws.Server.Set("halllua.bundle", 200, bad);
        // Taken after the first start and before the refused one, so that equality below proves
        // the failed update neither added, changed nor removed a cached file.
        var before = _ws.CacheSnapshot();

        AssetSystem refused = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(refused);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(_log.Of(LogType.Error), l => l.Contains("bundle 'halllua' failed verification") && l.Contains("not cached"));
        Assert.Equal(before, _ws.CacheSnapshot());
        // A failed update keeps the earlier manifest in use as well as its bundles; the new
        // manifest with the old bundle would not match.
        Assert.Equal(v1.ToString(), refused.ManifestsVersion);
        Assert.Equal("-- v1", Text(refused, "Main.txt"));

        _ws.Server.Clear("halllua.bundle");
        AssetSystem recovered = _ws.NewSystem();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(recovered).Status);
        Assert.Equal("-- v2", Text(recovered, "Main.txt"));
    }

    /// <summary>
    /// The names select the cases of the switch below; "signature missing" is the one handled by
    /// its default branch, so a new name needs a case of its own.
    /// </summary>
    public static TheoryData<string> BadManifests => ["tampered", "signed with another key", "signature missing"];

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_refused_before_any_bundle_is_fetched_and_a_later_good_one_recovers(string kind)
    {
        byte[] manifest = File.ReadAllBytes(Path.Combine(_ws.Output, ManifestSigner.ManifestFile));
        switch (kind)
        {
            case "tampered":
                byte[] changed = (byte[])manifest.Clone();
                // Looks for the first '1' after the first 's'. Replacing one digit by another
                // keeps the length and the JSON form, so it is the signature check that has to
                // refuse the file.
                int at = Array.IndexOf(changed, (byte)'1', Array.IndexOf(changed, (byte)'s')); // a digit of a size
                changed[at] = (byte)'2';
                _ws.Server.Set(ManifestSigner.ManifestFile, 200, changed);
                break;
            case "signed with another key":
                // This is a properly formed signature over the unchanged manifest, made with a new
                // key pair, so the key is the only thing wrong with it.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    _ws.Server.Set(ManifestSigner.SignatureFile, 200, ManifestSigner.Sign(manifest, other));
                break;
            default:
                _ws.Server.Set(ManifestSigner.SignatureFile, 404, []);
                break;
        }

        AssetSystem system = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        // The manifest has to be checked before anything it lists is requested, so no bundle
        // request may have reached the server.
        Assert.DoesNotContain(_ws.Server.Requests, r => r.EndsWith(".bundle"));
        Assert.DoesNotContain(_ws.CacheSnapshot().Keys, k => k.EndsWith(".bundle"));
        // No system was started before this one, so there is no older version to fall back on and
        // the load finds nothing.
        Assert.Null(system.LoadAsset<TextAsset>("Main.txt"));
        Assert.True(_log.Has("FileNotFoundException Main.txt", LogType.Error));

        // Both answers are cleared whichever case ran, so the switch need not tell which file it
        // replaced.
        _ws.Server.Clear(ManifestSigner.ManifestFile);
        _ws.Server.Clear(ManifestSigner.SignatureFile);
        AssetSystem recovered = _ws.NewSystem();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(recovered).Status);
        Assert.Equal("-- v1", Text(recovered, "Main.txt"));
    }

    [Fact]
    public void An_interrupted_download_leaves_the_cache_as_it_was()
    {
        BundleWorkspace.Start(_ws.NewSystem());
        _ws.Write("HallLua/Main.txt", "-- v2 " + new string('x', 200_000)).Build();
        byte[] body = File.ReadAllBytes(Path.Combine(_ws.Output, "halllua.bundle"));
        // The server begins a normal 200 answer with the right bytes but breaks off, so the
        // failure lies in the transfer and not in the content.
        _ws.Server.Set("halllua.bundle", 200, body, cutOff: true);
        var before = _ws.CacheSnapshot();

        AssetSystem system = _ws.NewSystem();
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status);
        // The second argument is the failure message: it lists the logged errors if the expected
        // one is missing.
        Assert.True(_log.Has("bundle 'halllua': download from"), string.Join("\n", _log.Of(LogType.Error)));
        // Equality also rules out a partly written file left behind in the cache folder.
        Assert.Equal(before, _ws.CacheSnapshot());
        Assert.Equal("-- v1", Text(system, "Main.txt"));
    }

    [Fact]
    public void A_cached_bundle_changed_on_disk_is_not_loaded()
    {
        BundleWorkspace.Start(_ws.NewSystem());
        BundleInfo lua = _ws.Last!.Manifest.GetBundle("halllua")!;
        // Cached bundles are named after the SHA-256 that the manifest gives, so the file can be
        // found from the manifest entry alone.
        string cached = Path.Combine(_ws.Cache, "bundles", lua.Sha256 + ".bundle");
        byte[] bytes = File.ReadAllBytes(cached);
        // Same size: passes the size check at start; a byte of the entry fails its hash at load.
        bytes[_ws.EntryOffset("Assets/Bundles/Hall/HallLua/Main.txt")] ^= 1;
        File.WriteAllBytes(cached, bytes);

        // Offline mode keeps the start from fetching a good copy, so the changed file is still the
        // one in place when the asset is loaded.
        AssetSystem system = _ws.NewSystem(s => s.OfflineMode = true);
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);
        AssetHandle handle = system.LoadAsset<TextAsset>("Main.txt")!;

        // A known asset whose bytes fail the check gives a handle with status Failed, unlike an
        // unknown path, which gives no handle at all.
        Assert.Null(handle.Asset);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains(_log.Of(LogType.Error), l => l.Contains("'halllua'") && l.Contains("failed verification"));
    }

    [Fact]
    public void Hash_mode_downloads_a_cached_bundle_again_when_its_bytes_changed()
    {
        BundleWorkspace.Start(_ws.NewSystem());
        BundleInfo lua = _ws.Last!.Manifest.GetBundle("halllua")!;
        string cached = Path.Combine(_ws.Cache, "bundles", lua.Sha256 + ".bundle");
        byte[] bytes = File.ReadAllBytes(cached);
        // Changes the last byte but not the size or the file name, so the change shows only when
        // the whole file is hashed, which is what Hash mode does at start.
        bytes[^1] ^= 1;
        File.WriteAllBytes(cached, bytes);

        AssetSystem system = _ws.NewSystem(s => s.VerifyMode = VerifyMode.Hash);
        InitializeOperation op = BundleWorkspace.Start(system);

        // The system stays online here, so the start can replace the damaged copy, and only that
        // bundle is fetched.
        Assert.Equal(["halllua"], op.DownloadedBundles);
        Assert.Equal("-- v1", Text(system, "Main.txt"));
    }

    [Fact]
    public void Offline_mode_uses_the_cache_without_asking_the_server()
    {
        BundleWorkspace.Start(_ws.NewSystem());
        // Drops the requests of the start that filled the cache; the list must then stay empty
        // through the offline start.
        while (_ws.Server.Requests.TryDequeue(out _)) { }

        AssetSystem system = _ws.NewSystem(s => s.OfflineMode = true);
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);

        Assert.Empty(_ws.Server.Requests);
        Assert.Equal("-- v1", Text(system, "Main.txt"));
    }

    [Fact]
    public void With_an_empty_cache_and_no_server_the_packaged_bundles_still_start()
    {
        // No system has started in this test, so the cache is empty and the packaged folder is the
        // only possible source.
        string packaged = Path.Combine(_ws.Root, "packaged");
        _ws.Build(output: packaged);
        // The public key from the main output is put beside the packaged manifest, replacing any
        // copy already there.
        File.Copy(Path.Combine(_ws.Output, ManifestSigner.PublicKeyFile), Path.Combine(packaged, ManifestSigner.PublicKeyFile), true);

        AssetSystem system = _ws.NewSystem(s =>
        {
            // Points at a local port where no server is expected, so the update fails at the
            // connection.
            s.DownloadURL = "http://127.0.0.1:1/";
            s.PackagedDirectory = packaged;
        });
        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Failed, op.Status); // the update failed ...
        Assert.Equal("-- v1", Text(system, "Main.txt")); // ... and the packaged set serves
    }

    [Fact]
    public void Short_paths_map_to_full_paths_and_unknown_paths_log_their_miss()
    {
        AssetSystem system = _ws.NewSystem();
        BundleWorkspace.Start(system);

        // A short path is the file name with or without its extension. For "hall" the whole ending
        // ".prefab.json" is left off, not just ".json".
        Assert.Equal("Assets/Bundles/Hall/HallLua/util.lua", system.GetFullPath("util"));
        Assert.Equal("Assets/Bundles/Hall/HallLua/util.lua", system.GetFullPath("util.lua"));
        Assert.Equal("Assets/Bundles/Hall/ui/hall.prefab.json", system.GetFullPath("hall"));
        // A path missing from the manifest gives null instead of a handle, and the log names the
        // path as the caller wrote it.
        Assert.Null(system.LoadAsset<TextAsset>("Assets/Bundles/Hall/nothing.txt"));
        Assert.True(_log.Has("FileNotFoundException Assets/Bundles/Hall/nothing.txt", LogType.Error));
        // The dependency comes from the content: hall.prefab.json names a path that lies in the
        // bundle "halllua".
        Assert.Equal(["halllua"], _ws.Last!.Manifest.GetBundle("ui")!.Dependencies);
    }

    [Fact]
    public void Loads_share_one_import_until_the_path_is_unloaded()
    {
        AssetSystem system = _ws.NewSystem();
        BundleWorkspace.Start(system);

        var a = system.LoadAsset<TextAsset>("Main.txt")!.Asset;
        // The short and the full path lead to the same asset object, so the sharing goes by the
        // resolved path and not by the text passed in.
        Assert.Same(a, system.LoadAsset<TextAsset>("Assets/Bundles/Hall/HallLua/Main.txt")!.Asset);
        Assert.Equal(["halllua"], system.GetCachedDependencies("Main.txt"));

        system.Unload("Main.txt");
        Assert.False(system.IsLoaded("Main.txt"));
        Assert.Empty(system.GetCachedDependencies("Main.txt"));
        // After the unload the next load imports the asset again and so creates a new object, even
        // though the bundle's bytes are the same.
        Assert.NotSame(a, system.LoadAsset<TextAsset>("Main.txt")!.Asset);
    }

    [Fact]
    public void Simulation_mode_reads_the_source_folder_and_picks_up_edits_after_unload()
    {
        AssetSystem system = _ws.NewSystem(s =>
        {
            // In this mode assets come from the source folder, so no download address is needed
            // and later edits need no build.
            s.SimulationMode = true;
            s.SimulationDirectory = _ws.Source;
            s.DownloadURL = "";
        });
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);
        Assert.Equal("-- v1", Text(system, "Main.txt"));

        _ws.Write("HallLua/Main.txt", "-- edited");
        // The unload is needed because the earlier import is shared until then; a load without it
        // would return the old text.
        system.Unload("Main.txt");
        Assert.Equal("-- edited", Text(system, "Main.txt"));
    }

    [Fact]
    public void Simulation_mode_serves_a_proto_source_as_its_compiled_descriptor()
    {
        _ws.Write("HallLua/proto/hall.proto", "syntax = \"proto3\";");
        var compiled = new List<string>();
        AssetSystem system = _ws.NewSystem(s =>
        {
            s.SimulationMode = true;
            s.SimulationDirectory = _ws.Source;
            s.DownloadURL = "";
            s.SimulationProtoCompiler = (file, root) => { compiled.Add(Path.GetRelativePath(root, file)); return [1, 2, 3]; };
        });
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(system).Status);

        // Asks for the compiled name, hall.pb.bytes, which is not in the source folder; the system
        // has to find hall.proto beside it and compile that.
        TextAsset? descriptor = system.LoadAsset<TextAsset>("Assets/Bundles/Hall/HallLua/proto/hall.pb.bytes")?.GetAsset<TextAsset>();

        Assert.Equal(new byte[] { 1, 2, 3 }, descriptor?.Bytes);
        // The exact list also shows that the start and the load together compiled the file once.
        Assert.Equal(["HallLua/proto/hall.proto"], compiled);
    }

    [Fact]
    public void An_asynchronous_load_completes_on_the_main_thread_in_a_later_frame()
    {
        using Player player = Player.CreateHeadless();
        AssetSystem system = _ws.NewSystem();
        BundleWorkspace.Start(system);
        int completions = 0;
        bool onMain = false;

        AssetHandle handle = system.LoadAssetAsync("Main.txt", typeof(TextAsset), h =>
        {
            completions++;
            onMain = player.IsMainThread;
        })!;
        // Runs frames until the load is done, because the completion callback is delivered by the
        // player's main thread.
        player.PumpUntil(() => handle.IsDone, "the load", frameSeconds: null);

        Assert.Equal(1, completions);
        Assert.True(onMain);
        Assert.Equal("-- v1", handle.GetAsset<TextAsset>()!.Text);
        // An unknown path returns null at once. The three frames that follow give a stray callback
        // time to show, and the count must stay at 1.
        Assert.Null(system.LoadAssetAsync("nothing.txt", typeof(TextAsset), _ => completions++));
        player.RunFrames(3);
        Assert.Equal(1, completions);
    }

    /// <summary>Adds a content ETag to every answer and answers "If-None-Match" with 304 when it matches, as a static host does.</summary>
    private sealed class TaggingHandler() : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// One entry per request, as the path and the status the client saw, for example
        /// "/manifest.json 304".
        /// </summary>
        public List<string> Answers { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The real server is asked each time and its body read in full, since the tag is
            // computed from the content. A 304 therefore saves the client the body but does not
            // spare the server the request.
            HttpResponseMessage response = await base.SendAsync(request, ct);
            byte[] body = await response.Content.ReadAsByteArrayAsync(ct);
            // The tag is the first 16 hex digits of the body's SHA-256 inside quotes, which the
            // ETag syntax requires. Equal bytes give equal tags, so any change of content leads to
            // a full answer.
            string tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..16] + "\"";
            bool notModified = request.Headers.IfNoneMatch.Any(t => t.Tag == tag);
            // Requests may finish on different threads at once, and List is not made for
            // concurrent writes.
            lock (Answers)
                Answers.Add($"{request.RequestUri!.AbsolutePath} {(notModified ? 304 : (int)response.StatusCode)}");
            // A new response is built because the status, the body and the tag may all differ from
            // the server's; a 304 carries an empty body.
            var answer = new HttpResponseMessage(notModified ? System.Net.HttpStatusCode.NotModified : response.StatusCode)
            {
                Content = new ByteArrayContent(notModified ? [] : body),
            };
            answer.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue(tag);
            return answer;
        }
    }

    [Fact]
    public void An_unchanged_manifest_is_answered_not_modified_and_a_changed_one_is_downloaded()
    {
        var handler = new TaggingHandler();
        using var http = new HttpClient(handler);
        // This first start fills the cache and receives the manifest's tag, which the next system
        // must send back to get a 304.
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(_ws.NewSystem(s => s.HttpClient = http)).Status);

        handler.Answers.Clear();
        AssetSystem warm = _ws.NewSystem(s => s.HttpClient = http);
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(warm).Status);
        // The whole warm start costs one request: after the 304 neither the signature nor any
        // bundle is fetched.
        Assert.Equal(["/manifest.json 304"], handler.Answers);
        Assert.Equal(_ws.Last!.Manifest.Version.ToString(), warm.ManifestsVersion);
        Assert.Equal("-- v1", warm.LoadAsset<TextAsset>("Assets/Bundles/Hall/HallLua/Main.txt")?.GetAsset<TextAsset>()?.Text);

        _ws.Write("HallLua/Main.txt", "-- v2").Build(buildTime: DateTimeOffset.UtcNow.AddMinutes(1));
        handler.Answers.Clear();
        AssetSystem updated = _ws.NewSystem(s => s.HttpClient = http);
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(updated).Status);
        // Contains is used here because the start also fetches the changed bundle, so the manifest
        // is not the only answer in the list.
        Assert.Contains("/manifest.json 200", handler.Answers);
        Assert.Equal("-- v2", updated.LoadAsset<TextAsset>("Assets/Bundles/Hall/HallLua/Main.txt")?.GetAsset<TextAsset>()?.Text);
    }
}
