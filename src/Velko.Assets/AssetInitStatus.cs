namespace Velko.Assets;

/// <summary>The state of the asset system's initialisation.</summary>
public enum AssetInitStatus
{
    /// <summary>Still working.</summary>
    Running,

    /// <summary>Ready: manifests verified, bundles available.</summary>
    Succeeded,

    /// <summary>Ended unsuccessfully; <see cref="AssetInitOperation.Error"/> says why.</summary>
    Failed,
}
