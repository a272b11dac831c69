namespace Velko.Assets;

/// <summary>
/// The one way a script's (or any asset's) location is written for a person: banners, the error
/// screen, the console, lint, script tests and the profiler all name a file the same way, so what one
/// shows can be searched for or opened from another.
/// </summary>
public static class ScriptLocation
{
    /// <summary>
    /// In simulation mode the file on disk (relative to the working folder when below it, as an editor
    /// run from the checkout opens it); in a bundled run the asset path, which is all there is.
    /// </summary>
    public static string Of(string assetPath, IAssetSystem? assets = null) =>
        (assets ?? AssetSystem.Default).SourceFileOf(assetPath) ?? assetPath;

    /// <summary>A file on disk as shown: relative to the working folder when below it, else absolute; '/' separators.</summary>
    public static string OfFile(string file)
    {
        string full = Path.GetFullPath(file);
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        string shown = relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
        return shown.Replace('\\', '/');
    }
}
