namespace Velko.Assets;

/// <summary>
/// The asset system's custom-loader component: placed on the launch object in the start scene, it
/// overrides where assets come from for that build (a source folder to simulate from, offline
/// use, a packaged folder). Empty or false fields leave the asset system's settings alone.
/// </summary>
public sealed class AssetCustomLoader : Behaviour, ICustomLoader
{
    /// <summary>Read assets from <see cref="simulationDirectory"/> instead of bundles.</summary>
    public bool simulationMode;

    /// <summary>Source folder for simulation.</summary>
    public string simulationDirectory = "";

    /// <summary>Use only the cache and the packaged bundles.</summary>
    public bool offlineMode;

    /// <summary>Folder of the packaged bundles.</summary>
    public string packagedDirectory = "";

    /// <summary>Whether <see cref="Initialize(AssetSystem)"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Applies the settings to <see cref="AssetSystem.Default"/> (through its custom-loader start).</summary>
    public void Initialize() => AssetSystem.Default.InitializeCustomLoader(GameObject);

    /// <summary>Applies the component's settings to the asset system before it initialises.</summary>
    public void Initialize(AssetSystem system)
    {
        if (simulationMode)
            system.SimulationMode = true;
        if (simulationDirectory.Length > 0)
            system.SimulationDirectory = simulationDirectory;
        if (offlineMode)
            system.OfflineMode = true;
        if (packagedDirectory.Length > 0)
            system.PackagedDirectory = packagedDirectory;
        IsInitialized = true;
    }
}
