using Tether.Pb;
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
    /// beside the player; the download time limits; in simulation mode the hall's source folder
    /// (<see cref="BuildSettings.SimulationDirectory"/>) and the .proto compiler. Call before <c>InitializeAsync</c>.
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
        if (system.SimulationMode)
        {
            system.SimulationDirectory = FindSourceFolder(settings.SimulationDirectory);
            system.SimulationProtoCompiler = (file, root) => new ProtoCompiler(ProtoCompiler.FindProtoc()
                ?? throw new FileNotFoundException("simulation: compiling a .proto needs protoc from the Google.Protobuf.Tools NuGet package; run ./corvane setup"))
                .CompileDescriptorSet([file], [root]);
        }
        return system;
    }

    /// <summary>A relative folder: from the working directory, else from the repository above the player.</summary>
    private static string FindSourceFolder(string folder)
    {
        if (Path.IsPathRooted(folder) || Directory.Exists(folder))
            return Path.GetFullPath(folder);
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, folder);
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException(
            $"simulation: the source folder '{folder}' was found neither in {Environment.CurrentDirectory} nor above {AppContext.BaseDirectory}; set SimulationDirectory in the settings.");
    }
}
