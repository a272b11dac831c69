using Velko;
using Velko.Assets;

namespace Corvane.Player;

/// <summary>Loads the build settings with the command line's overrides, puts them in force and writes the script API stub.</summary>
internal static class ClientSetup
{
    /// <summary>The API stub for script developers, written beside the player.</summary>
    public const string ApiStubFile = "corvane-api.lua";

    /// <summary>Loads the settings, applies the options that override them and installs them (<see cref="ClientSettings.Install"/>).</summary>
    public static BuildSettings Apply(PlayerArguments options)
    {
        BuildSettings settings = BuildSettings.Load(options.SettingsPath);
        if (options.Simulation)
            settings.AssetMode = "simulation";
        if (options.HallFolder is not null)
            settings.SimulationDirectory = options.HallFolder;
        if (options.NoReload || options.Headless)
            settings.HotReload = false;
        // A player run writes cache, state and logs; the script tests and lint keep their hands off them.
        // Before the install: the asset system's cache lives in the data folder.
        if (!options.TestScripts && options.LintConfigPath is null)
            DataFolder.Install(settings);
        IAssetSystem assets = ClientSettings.Install(settings);
        if (assets is AssetSystem { SimulationMode: true } simulation)
            EngineLog.Info("simulation: the hall is read from " + simulation.SimulationDirectory);
        WriteApiStub();
        return settings;
    }

    private static void WriteApiStub()
    {
        string path = Path.Combine(AppContext.BaseDirectory, ApiStubFile);
        try
        {
            if (!File.Exists(path) || File.ReadAllText(path) != LuaManager.LuaApiStub)
                File.WriteAllText(path, LuaManager.LuaApiStub);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An installed player's folder belongs to root; its package carries the stub already.
            EngineLog.Warning($"could not write the script API stub {path}: {e.Message}");
        }
    }
}
