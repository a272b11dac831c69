namespace Velko.Assets;

/// <summary>One place assets come from: the verified cache, the packaged folder or a source folder.</summary>
internal abstract class AssetLocation
{
    protected AssetLocation(string name, AssetManifest manifest)
    {
        Name = name;
        Manifest = manifest;
    }

    public string Name { get; }

    public AssetManifest Manifest { get; }

    /// <summary>The bytes of a full asset path of this location's manifest. Throws when unreadable or unverified.</summary>
    public abstract byte[] ReadAsset(string fullPath);

    /// <summary>The file an asset is read from when it is a plain file on disk (simulation), else null.</summary>
    public virtual string? SourceFile(string fullPath) => null;

    /// <summary>Names of the bundles opened for an asset, itself last.</summary>
    public virtual string[] BundlesFor(string fullPath) => [];
}
