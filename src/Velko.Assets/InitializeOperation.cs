namespace Velko.Assets;

/// <summary>The asset system's start: manifest check, downloads of changed bundles, cache update.</summary>
public sealed class InitializeOperation : AssetOperation
{
    private long _downloaded;
    private long _total;

    /// <summary>Bytes downloaded so far (bundles only; manifests are small).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Bytes of all bundles that need downloading, known once the manifest is checked.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Names of the bundles that were downloaded (or tried) in this start.</summary>
    public IReadOnlyList<string> DownloadedBundles { get; internal set; } = [];

    /// <inheritdoc />
    public override float Progress => IsDone ? 1f : TotalBytes == 0 ? 0f : (float)DownloadedBytes / TotalBytes;

    /// <summary>Finishes with the operation (for callers off the frame loop: tools, tests).</summary>
    public Task Completion { get; internal set; } = Task.CompletedTask;

    internal void SetTotal(long total) => Interlocked.Exchange(ref _total, total);

    internal void AddDownloaded(long bytes) => Interlocked.Add(ref _downloaded, bytes);
}
