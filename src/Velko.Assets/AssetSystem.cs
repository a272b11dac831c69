namespace Velko.Assets;

/// <summary>The process's asset system; the player installs the real one at start, tests their own.</summary>
public static class AssetSystem
{
    /// <summary>The asset system in use.</summary>
    public static IAssetSystem Current { get; set; } = new MinimalAssetSystem();
}
