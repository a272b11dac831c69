using Velko;
using Velko.Assets;

namespace Corvane;

/// <summary>Points the asset system at this build's settings: manifest key, mode, folders.</summary>
public static class AssetSystemSetup
{
    /// <summary>Folder beside the player holding the packaged bundles and their signed manifest.</summary>
    public const string PackagedFolder = "packaged";

    /// <summary>
    /// Applies <paramref name="settings"/>: the manifest public key; "offline" or "simulation" mode
    /// (anything else is normal); the cache under the writable data directory; the packaged folder
    /// beside the player; the sample hall as simulation source; the download time limits. Call
    /// before <c>InitializeAsync</c>.
    /// </summary>
    public static AssetSystem Apply(AssetSystem system, BuildSettings settings)
    {
        system.ManifestPublicKey = settings.ManifestPublicKey;
        system.OfflineMode = string.Equals(settings.AssetMode, "offline", StringComparison.OrdinalIgnoreCase);
        system.SimulationMode = string.Equals(settings.AssetMode, "simulation", StringComparison.OrdinalIgnoreCase);
        system.CacheDirectory = Path.Combine(Application.PersistentDataPath, "bundles");
        system.PackagedDirectory = Path.Combine(AppContext.BaseDirectory, PackagedFolder);
        system.TransferLimits = new TransferLimits
        {
            Stall = TimeSpan.FromSeconds(settings.DownloadStallSeconds),
            Grace = TimeSpan.FromSeconds(settings.DownloadGraceSeconds),
            MinBytesPerSecond = settings.DownloadMinBytesPerSecond,
        };
        return system;
    }
}
