namespace Corvane;

/// <summary>Hands the decrypted asset-bundle key to the engine before the asset system starts.</summary>
public static class AssetBundleEncrypt
{
    /// <summary>
    /// The engine's global bundle decryption key setter. The launch wires it to the engine's
    /// bundle layer; until then setting the key fails loudly rather than loading bundles keyless.
    /// </summary>
    internal static Action<string>? EngineKeySetter { get; set; }

    /// <summary>Decrypts the key and sets it as the engine's global bundle decryption key.</summary>
    /// <exception cref="InvalidOperationException">No engine key setter is installed, or no key material.</exception>
    public static void SetAssetBundleDecryptKey()
    {
        Action<string> setter = EngineKeySetter ?? throw new InvalidOperationException(
            "AssetBundleEncrypt: no engine key setter is installed; wire EngineKeySetter to the engine's bundle decryption key at launch.");
        setter(ABKey.GetKey());
    }
}
