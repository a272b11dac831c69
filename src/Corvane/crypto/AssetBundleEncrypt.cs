using Velko;

namespace Corvane;

/// <summary>Hands the decrypted asset-bundle key to the engine before the asset system starts.</summary>
public static class AssetBundleEncrypt
{
    private static Action<string>? _engineKeySetter;

    /// <summary>The engine's global bundle decryption key setter; tests replace it, null restores the engine's.</summary>
    internal static Action<string>? EngineKeySetter
    {
        get => _engineKeySetter ?? AssetBundleDecryption.SetKey;
        set => _engineKeySetter = value;
    }

    /// <summary>
    /// Decrypts the key and sets it as the engine's global bundle decryption key. A build without key
    /// material (no encrypted bundles) says so and leaves the engine keyless, so an encrypted bundle
    /// later fails with its own clear error.
    /// </summary>
    public static void SetAssetBundleDecryptKey()
    {
        if (!ABKey.HasMaterial)
        {
            EngineLog.Warning("AssetBundleEncrypt: no asset-bundle key material in the build settings; encrypted bundles cannot be opened.");
            AssetBundleDecryption.ClearKey();
            return;
        }
        EngineKeySetter!(ABKey.GetKey());
    }
}
