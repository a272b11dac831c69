namespace Velko.Assets;

/// <summary>
/// How much the asset system re-checks cached bundles at start against the signed manifest.
/// Downloads are always checked by size and SHA-256 before they enter the cache, and every bundle
/// is hashed again when it is loaded, whichever mode is set.
/// </summary>
public enum VerifyMode
{
    /// <summary>Cached bundles are trusted when their size matches.</summary>
    Size = 0,

    /// <summary>Cached bundles are hashed at start; a mismatch is downloaded again.</summary>
    Hash = 1,
}
