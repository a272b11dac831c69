using Tether;
using Velko;
using Velko.Assets;

namespace Corvane;

/// <summary>Puts build settings in force in one call, so no holder that copies from them is left behind.</summary>
public static class ClientSettings
{
    /// <summary>
    /// Makes <paramref name="settings"/> the ones in force: <see cref="BuildSettings.Current"/>, <see cref="AppStaticConfig"/>,
    /// the native library paths (each library's load logged), the default font and its Latin fallback (a relative path is
    /// beside the player), and the asset system (<see cref="AssetSystem.Default"/>):
    /// <paramref name="assets"/> when given (tests bring their own), else a new one configured from the settings
    /// (<see cref="AssetSystemSetup.Apply"/>). Its download URL is the version service's to give: the launch sets
    /// it when the reply comes. Call before the start scene is built; returns the asset system installed.
    /// </summary>
    public static IAssetSystem Install(BuildSettings settings, IAssetSystem? assets = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        BuildSettings.Current = settings;
        AppStaticConfig.Apply(settings);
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
        AssetSystem.Default = assets ?? AssetSystemSetup.Apply(new AssetSystem(), settings);
        return AssetSystem.Default;
    }

    /// <summary>A relative path in the settings names a file of the player's own folder (a package's fonts).</summary>
    public static string BesidePlayer(string path) =>
        path.Length == 0 || Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);

    private static void LogLibrary(string what, string path) => EngineLog.Info($"native library {what}: {path}");
}
