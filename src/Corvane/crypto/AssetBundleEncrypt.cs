using Velko;

namespace Corvane;

/// <summary>Hands the decrypted asset-bundle key to the engine before the asset system starts.</summary>
public static class AssetBundleEncrypt
{
    /// <summary>The engine's global bundle decryption key setter; tests put a recorder here.</summary>
    internal static Action<string> EngineKeySetter { get; set; } = AssetBundleDecryption.SetKey;

    /// <summary>
    /// Decrypts the key and sets it as the engine's global bundle decryption key. A build with no
    /// key material at all (a development build of plain bundles) sets none; an encrypted bundle
    /// then fails where it is loaded, with the bundle layer's own error.
    /// </summary>
    /// <exception cref="InvalidOperationException">Only one of the two key values is configured.</exception>
    public static void SetAssetBundleDecryptKey()
    {
        if (ABKey.privateKey.Length == 0 && ABKey.key.Length == 0)
            return;
        EngineKeySetter(ABKey.GetKey());
    }
}
