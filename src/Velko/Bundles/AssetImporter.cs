namespace Velko;

/// <summary>Turns the bytes of one asset file into engine objects; null when the bytes are not
/// usable as that kind. Runs on the thread that loads the asset.</summary>
public delegate ImportedAsset? AssetImporter(string assetPath, byte[] bytes, IAssetSource source);
