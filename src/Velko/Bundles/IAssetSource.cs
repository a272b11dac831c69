namespace Velko;

/// <summary>
/// Where an importer reads what an asset refers to: a sidecar file, or another asset (a
/// material's texture). Implemented by bundles and by the asset system's source folders.
/// </summary>
public interface IAssetSource
{
    /// <summary>The raw bytes at a path of the same source, or null when it has none.</summary>
    byte[]? TryReadBytes(string assetPath);

    /// <summary>Another asset as an engine object of the given type, or null.</summary>
    object? LoadAsset(string assetPath, Type type);
}
