namespace Velko.Assets;

/// <summary>The asset system the client talks to; the player installs the real one at start, tests their own.</summary>
public static class AssetSystemHost
{
    /// <summary>The asset system in use.</summary>
    public static IAssetSystem Current { get; set; } = new MinimalAssetSystem();
}
