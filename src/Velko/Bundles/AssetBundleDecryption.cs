namespace Velko;

/// <summary>
/// The process-wide asset-bundle decryption key. Set once at launch, before the first encrypted
/// bundle loads; it applies to every bundle loaded afterwards. The key never reaches a log.
/// </summary>
public static class AssetBundleDecryption
{
    private static volatile AssetBundleCipher? _cipher;

    /// <summary>Sets the key (any non-empty string). Thread-safe; later loads use the new key.</summary>
    public static void SetKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _cipher = new AssetBundleCipher(key);
    }

    /// <summary>Forgets the key; encrypted bundles then fail to load.</summary>
    public static void ClearKey() => _cipher = null;

    /// <summary>Whether a key has been set.</summary>
    public static bool HasKey => _cipher is not null;

    internal static AssetBundleCipher? Cipher => _cipher;
}
