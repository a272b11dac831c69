namespace Velko.Assets.Building;

/// <summary>What <see cref="BundleBuilder"/> packs and where it writes.</summary>
public sealed record BundleBuildOptions
{
    /// <summary>Folder whose files become assets.</summary>
    public string SourceDirectory { get; init; } = "samples/hall";

    /// <summary>Asset path prefix: a source file "a/b.txt" becomes "&lt;prefix&gt;/a/b.txt".</summary>
    public string AssetPrefix { get; init; } = "Assets/Bundles/Hall";

    /// <summary>Further folders packed into the same manifest, each under its own prefix (a package's start set: the hall and the base scripts).</summary>
    public IReadOnlyList<(string Directory, string Prefix)> MoreSources { get; init; } = [];

    /// <summary>Output folder for bundles, manifest, signature and public key.</summary>
    public string OutputDirectory { get; init; } = "out/bundles";

    /// <summary>The developer key folder (signing key, bundle key); created on first use. Never shipped.</summary>
    public string KeyDirectory { get; init; } = ".devkeys";

    /// <summary>
    /// A release for static hosting: bundle files named after their content ("&lt;name&gt;.&lt;sha256&gt;.bundle",
    /// recorded in the manifest), nothing ever deleted or overwritten, so the manifest and its signature
    /// are the only files that change; the keys must already exist; no public key file is written.
    /// </summary>
    public bool Release { get; init; }

    /// <summary>
    /// About how many bytes of source files go in one bundle; a folder larger than this is split
    /// (see <see cref="BundleBuilder"/>). One changed file costs its bundle's download, so smaller
    /// bundles mean smaller updates, but more requests, more manifest entries and more open files.
    /// 2 MiB keeps a one-file update of a 500 MB hall under 1 % (bundles are cut at twice the
    /// target) while a first install of that hall is about 250 requests, four at a time.
    /// </summary>
    public long BundleTargetSize { get; init; } = 2 * 1024 * 1024;

    /// <summary>Whether bundles are encrypted with the asset-bundle key.</summary>
    public bool Encrypt { get; init; } = true;

    /// <summary>
    /// How long the manifest is accepted by clients from the update server. A build whose bundles
    /// are unchanged keeps the previous manifest while at least half of this is left.
    /// </summary>
    public TimeSpan Expiry { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The build's time (UTC), from which the expiry counts; null is now.</summary>
    public DateTimeOffset? BuildTime { get; init; }

    /// <summary>
    /// Compiles a .proto source (its full path; the source folder is the import root) into a binary
    /// descriptor set. When set, each ".proto" is also packed as "&lt;name&gt;.pb.bytes" beside it, the
    /// form scripts load.
    /// </summary>
    public Func<string, string, byte[]>? CompileProto { get; init; }
}
