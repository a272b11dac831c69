using Tether;
using Tether.Pb;
using Velko;
using Velko.Assets;

namespace Corvane.Player;

/// <summary>Turns the build settings and the command line into the process-wide configuration of the layers below the client.</summary>
internal static class ClientSetup
{
    /// <summary>The API stub for script developers, written beside the player.</summary>
    public const string ApiStubFile = "corvane-api.lua";

    public static BuildSettings Apply(PlayerArguments options)
    {
        BuildSettings settings = BuildSettings.Load(options.SettingsPath);
        if (options.Simulation)
            settings.AssetMode = "simulation";
        if (options.HallFolder is not null)
            settings.SimulationDirectory = options.HallFolder;
        if (options.NoReload || options.Headless)
            settings.HotReload = false;
        TetherLibraries.LibraryLoaded -= LogLibrary;
        TetherLibraries.LibraryLoaded += LogLibrary;
        TetherLibraries.Configure(new TetherLibraryPaths
        {
            LuaJit = settings.LuaJitLibrary,
            CJson = settings.CjsonLibrary,
            Lpeg = settings.LpegLibrary,
            Socket = settings.SocketLibrary,
        });
        Font.DefaultPath = BesidePlayer(settings.FontPath);
        Font.DefaultFallbackPaths.Clear();
        Font.DefaultFallbackPaths.Add(BesidePlayer(settings.LatinFontPath));

        AssetSystem assets = ConfigureAssets(new AssetSystem(), settings);
        AssetSystem.Default = assets;
        if (assets.SimulationMode)
            EngineLog.Info("simulation: the hall is read from " + assets.SimulationDirectory);
        WriteApiStub();
        return settings;
    }

    /// <summary>A relative path in the settings names a file of the player's own folder (a package's font).</summary>
    internal static string BesidePlayer(string path) =>
        path.Length == 0 || Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);

    private static void LogLibrary(string what, string path) => EngineLog.Info($"native library {what}: {path}");

    /// <summary>Points an asset system at the settings; in simulation mode at the hall's source folder.</summary>
    public static AssetSystem ConfigureAssets(AssetSystem assets, BuildSettings settings)
    {
        AssetSystemSetup.Apply(assets, settings);
        if (assets.SimulationMode)
        {
            assets.SimulationDirectory = FindSourceFolder(settings.SimulationDirectory);
            assets.SimulationProtoCompiler = (file, root) => new ProtoCompiler(ProtoCompiler.FindProtoc()
                ?? throw new FileNotFoundException("simulation: compiling a .proto needs protoc from the Google.Protobuf.Tools NuGet package; run ./corvane setup"))
                .CompileDescriptorSet([file], [root]);
        }
        return assets;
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
