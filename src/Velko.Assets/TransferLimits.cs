namespace Velko.Assets;

/// <summary>
/// Time limits of one download (manifest, signature or bundle). A transfer fails when no byte
/// arrives for <see cref="Stall"/>, or when the whole of it takes longer than
/// <see cref="Grace"/> plus its declared size at <see cref="MinBytesPerSecond"/>. The defaults
/// suit a slow phone network: a 5 MiB bundle may take 30 s + 10 min at 8 KiB/s.
/// </summary>
public sealed record TransferLimits
{
    /// <summary>The longest wait for the next byte (headers included).</summary>
    public TimeSpan Stall { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Fixed time every transfer gets on top of its size-scaled part.</summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The slowest average rate a transfer may have; its size over this is the size-scaled part.</summary>
    public long MinBytesPerSecond { get; init; } = 8 * 1024;

    /// <summary>The whole-transfer limit for a declared size.</summary>
    public TimeSpan TotalFor(long bytes) =>
        Grace + TimeSpan.FromSeconds((double)Math.Max(0, bytes) / Math.Max(1, MinBytesPerSecond));
}
