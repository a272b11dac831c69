/*
 * Builds bundle releases from a small source tree and checks what reaches the output folder and
 * what a client can load from it. The constructor writes two sources and creates the keys first,
 * because a release build refuses a missing key folder. BuildRelease then fills one release
 * folder, again and again within a test, so later builds land on top of earlier files. The
 * download test points the workspace's loopback server at that folder and starts clients against
 * it. Other tests call the builder or the manifest parser directly, or build into the workspace's
 * ordinary output folder.
 */
using Velko;
using Velko.Assets;
using Velko.Assets.Building;
using Velko.Assets.Tests.Support;

namespace Velko.Assets.Tests.Building;

/// <summary>A release for static hosting: files named after their content, only the manifest and its signature change.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BundleBuilderTests : IDisposable
{
    private readonly BundleWorkspace _ws = new();

    public BundleBuilderTests()
    {
        _ws.Write("HallLua/Main.txt", "-- v1").Write("ui/hall.prefab.json", """{"name":"hall"}""");
        DeveloperKeys.Create(_ws.Keys);
    }

    public void Dispose() => _ws.Dispose();

    private string Release => Path.Combine(_ws.Root, "release");

    /// <summary>
    /// Builds into the same folder on each call, so a second call shows what a new release leaves
    /// in place. The bundle key is set in static state that loading uses, and disposing the
    /// workspace clears it again.
    /// </summary>
    private BundleBuildResult BuildRelease(DateTimeOffset? at = null)
    {
        BundleBuildResult result = BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = _ws.Source, AssetPrefix = "Assets/Bundles/Hall", OutputDirectory = Release, KeyDirectory = _ws.Keys,
            Release = true, BuildTime = at,
        });
        AssetBundleDecryption.SetKey(DeveloperKeys.Load(_ws.Keys).BundleKey);
        return result;
    }

    /// <summary>
    /// Maps each file name to its bytes in hex, so two snapshots of the folder can be compared by
    /// value after a later build has overwritten files.
    /// </summary>
    private Dictionary<string, string> Files() => Directory.EnumerateFiles(Release)
        .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    /// <summary>
    /// Takes the public key from the key folder, since the workspace's own PublicKey property reads
    /// the ordinary output folder, which these releases do not fill. Without an argument, clients
    /// share one cache, so a later client starts with what an earlier one downloaded.
    /// </summary>
    private AssetSystem Client(string? cache = null) => new()
    {
        DownloadURL = _ws.Server.Url(),
        ManifestPublicKey = DeveloperKeys.Load(_ws.Keys).PublicKeyPem,
        CacheDirectory = cache ?? _ws.Cache,
        InfoLoggerEnabled = false,
    };

    /// <summary>
    /// Gives null when the asset or its text is missing, so a failed load shows up as a mismatch in
    /// the assertion.
    /// </summary>
    private static string? Text(AssetSystem system, string path) => system.LoadAsset<TextAsset>(path)?.GetAsset<TextAsset>()?.Text;

    [Fact]
    public void A_new_release_adds_files_named_by_content_and_changes_only_manifest_and_signature()
    {
        AssetManifest first = BuildRelease(DateTimeOffset.UtcNow).Manifest;
        Assert.All(first.Bundles, b => Assert.Equal($"{b.Name}.{b.Sha256}.bundle", b.File));
        Dictionary<string, string> before = Files();
        // Compared as sets because the order in which a folder lists its files is not fixed.
        Assert.Equal(new HashSet<string>(["HOSTING.md", "manifest.json", "manifest.json.sig", .. first.Bundles.Select(b => b.FileName)]),
            before.Keys.ToHashSet());
        Assert.Contains("immutable", File.ReadAllText(Path.Combine(Release, BundleBuilder.HostingFile)));

        _ws.Write("HallLua/Main.txt", "-- v2");
        // The explicit times keep the two builds a minute apart, however fast the test runs.
        AssetManifest second = BuildRelease(DateTimeOffset.UtcNow.AddMinutes(1)).Manifest;
        Dictionary<string, string> after = Files();

        Assert.True(second.Version > first.Version);
        // Nothing that was there changed or went, except the two files a host must not cache.
        foreach ((string name, string bytes) in before)
        {
            if (name is "manifest.json" or "manifest.json.sig")
                Assert.NotEqual(bytes, after[name]);
            else
                Assert.Equal(bytes, after[name]);
        }
        // Only the Lua source changed, so the ui bundle keeps its hash and therefore its name.
        // Exactly one name may be new.
        Assert.Equal([second.GetBundle("halllua")!.FileName], after.Keys.Except(before.Keys));
    }

    [Fact]
    public void A_client_on_the_previous_release_moves_to_the_new_one_and_one_started_mid_publish_still_finds_its_files()
    {
        BuildRelease(DateTimeOffset.UtcNow);
        // The server looks at Folder on each request, so this switches it from the workspace's
        // output to the release.
        _ws.Server.Folder = Release;
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(Client()).Status);
        // Both files must be read before the next build, which overwrites them in place.
        byte[] oldManifest = File.ReadAllBytes(Path.Combine(Release, "manifest.json"));
        byte[] oldSignature = File.ReadAllBytes(Path.Combine(Release, "manifest.json.sig"));

        _ws.Write("HallLua/Main.txt", "-- v2");
        BuildRelease(DateTimeOffset.UtcNow.AddMinutes(1));
        AssetSystem updated = Client();
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(updated).Status);
        Assert.Equal("-- v2", Text(updated, "Assets/Bundles/Hall/HallLua/Main.txt"));

        // A client with an empty cache that fetched the old manifest just before the new one went up.
        _ws.Server.Set("manifest.json", 200, oldManifest);
        // A route set in memory wins over the folder, so the old pair is served while bundles
        // still come from the release folder. The two go together because the signature is made
        // over the manifest's exact bytes.
        _ws.Server.Set("manifest.json.sig", 200, oldSignature);
        // An empty cache forces the v1 bundle to be downloaded, which works only if the second
        // release left that file in place.
        AssetSystem late = Client(Path.Combine(_ws.Root, "other-cache"));
        Assert.Equal(OperationStatus.Succeed, BundleWorkspace.Start(late).Status);
        Assert.Equal("-- v1", Text(late, "Assets/Bundles/Hall/HallLua/Main.txt"));
    }

    [Fact]
    public void A_manifest_member_this_client_does_not_know_is_ignored_so_later_releases_may_add_some()
    {
        BuildRelease();
        string json = File.ReadAllText(Path.Combine(Release, "manifest.json"));
        // The search strings must match the spacing the manifest is written with, since Replace
        // returns the text unchanged when it finds nothing. The second call adds a member before
        // each name.
        string later = json.Replace("\"bundles\": [", "\"compression\": \"zstd\", \"bundles\": [", StringComparison.Ordinal)
            .Replace("\"name\": ", "\"mirror\": \"https://b.example/\", \"name\": ", StringComparison.Ordinal);
        AssetManifest parsed = AssetManifest.Parse(System.Text.Encoding.UTF8.GetBytes(later));
        Assert.Equal(AssetManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json)).Bundles.Select(b => b.FileName), parsed.Bundles.Select(b => b.FileName));
    }

    [Theory]
    [InlineData("../manifest.json")]
    [InlineData("sub/halllua.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden.bundle")]
    [InlineData("")]
    public void A_bundle_file_name_that_is_not_a_plain_name_is_refused(string file)
    {
        // With two dollar signs, single braces are plain JSON and double ones insert values.
        string json = $$"""{"format":2,"version":3,"expires":"2030-01-01T00:00:00Z","bundles":[{"name":"ui","size":1,"sha256":"{{new string('a', 64)}}","file":"{{file}}","assets":[]}]}""";
        var e = Assert.Throws<ManifestException>(() => AssetManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        // Checking the message ties the refusal to the file name and not to another member of the
        // JSON.
        Assert.Contains("not a plain file name", e.Message);
    }

    [Fact]
    public void A_release_needs_an_existing_key_folder_and_a_key_folder_is_never_replaced()
    {
        var missing = Assert.Throws<FileNotFoundException>(() => BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = _ws.Source, OutputDirectory = Release, KeyDirectory = Path.Combine(_ws.Root, "no-keys"), Release = true,
        }));
        Assert.Contains("--create-keys", missing.Message);
        Assert.False(Directory.Exists(Path.Combine(_ws.Root, "no-keys", DeveloperKeys.SigningKeyFile)));
        // The constructor already made these keys, so a second Create must throw and leave the
        // signing key's text as it was.
        string signing = File.ReadAllText(Path.Combine(_ws.Keys, DeveloperKeys.SigningKeyFile));
        Assert.Throws<IOException>(() => DeveloperKeys.Create(_ws.Keys));
        Assert.Equal(signing, File.ReadAllText(Path.Combine(_ws.Keys, DeveloperKeys.SigningKeyFile)));
    }

    [Fact]
    public void A_large_folder_is_split_stably_so_one_changed_or_added_file_changes_only_its_bundle()
    {
        // The fixed seed repeats the same sizes and bytes on each run. Sizes are 1 to 39 KiB, as
        // the upper bound is exclusive, so 300 files average about 20 KiB each.
        var random = new Random(11);
        Directory.CreateDirectory(Path.Combine(_ws.Source, "art"));
        for (int i = 0; i < 300; i++)
        {
            byte[] data = new byte[random.Next(1, 40) * 1024];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(_ws.Source, "art", $"f{i:000}.bytes"), data);
        }
        const long Target = 256 * 1024;
        BundleBuildResult Build() => BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = _ws.Source, AssetPrefix = "Assets/Bundles/Hall", OutputDirectory = _ws.Output, KeyDirectory = _ws.Keys,
            BundleTargetSize = Target,
        });
        AssetManifest first = Build().Manifest;
        BundleInfo[] art = [.. first.Bundles.Where(b => b.Name == "art" || b.Name.StartsWith("art-", StringComparison.Ordinal))];
        Assert.InRange(art.Length, 10, 60); // about 6 MB of sources over 256 KiB
        // The limit is 2 × 256 + 64 = 576 KiB, so a bundle may pass the target but not run far
        // beyond it.
        Assert.All(art, b => Assert.True(b.Size < 2 * Target + 64 * 1024, $"{b.Name} is {b.Size} bytes"));
        Assert.All(first.Bundles, b => Assert.True(b.HasChunks && b.HasEntries));

        File.AppendAllText(Path.Combine(_ws.Source, "art", "f150.bytes"), "seventeen bytes..");
        BundleBuildResult edited = Build();
        // The expected name comes from the first manifest, so the edited file must also have
        // stayed in the bundle it was in.
        Assert.Equal([first.BundleOf("Assets/Bundles/Hall/art/f150.bytes")!.Name], edited.ChangedBundles);
        Assert.Equal(first.Bundles.Length, edited.Manifest.Bundles.Length);

        _ws.Write("art/f150a.bytes", "a new file beside it");
        BundleBuildResult added = Build();
        Assert.InRange(added.ChangedBundles.Count, 1, 2);
        // Counts bundles whose name and hash both match the build before. With one changed bundle,
        // all but one of the original number must match.
        Assert.Equal(first.Bundles.Length - added.ChangedBundles.Count,
            added.Manifest.Bundles.Count(b => edited.Manifest.GetBundle(b.Name) is { } same && same.Sha256 == b.Sha256));
    }

    [Fact]
    public void Each_bundle_indexes_its_entries_storing_what_deflate_does_not_shrink_so_each_asset_reads_back_through_its_record()
    {
        // Five characters give deflate nothing to shorten, while 100 repeats of a 20-character
        // line shrink well, so the two files take different storage methods.
        _ws.Write("HallLua/tiny.txt", "x = 1").Write("HallLua/long.txt", string.Concat(Enumerable.Repeat("the same line again\n", 100)));
        AssetManifest manifest = _ws.Build().Manifest;
        foreach (BundleInfo bundle in manifest.Bundles)
        {
            using AssetBundle opened = AssetBundle.OpenIndexed(Path.Combine(_ws.Output, bundle.FileName), bundle.Name, bundle.Size, bundle.Assets, bundle.Entries!);
            // Assets and Entries run in parallel: position i in the list is also the record that
            // LoadEntry reads. Cutting off the asset prefix gives the path below the source
            // folder.
            for (int i = 0; i < bundle.Assets.Length; i++)
                Assert.Equal(File.ReadAllBytes(Path.Combine(_ws.Source, bundle.Assets[i]["Assets/Bundles/Hall/".Length..])), opened.LoadEntry(i));
        }
        byte Method(string path) => BundleEntries.Read(manifest.BundleOf(path)!.Entries, Array.IndexOf(manifest.BundleOf(path)!.Assets, path)).Method;
        Assert.Equal(BundleEntries.Stored, Method("Assets/Bundles/Hall/HallLua/tiny.txt"));
        Assert.Equal(BundleEntries.Deflated, Method("Assets/Bundles/Hall/HallLua/long.txt"));
    }
}
