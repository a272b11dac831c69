namespace Velko;

/// <summary>What an importer made of one asset file: the main object and its sub-assets (for a
/// sprite sheet, every sprite in sheet order).</summary>
public sealed record ImportedAsset(object Main, IReadOnlyList<object> SubAssets)
{
    /// <summary>An asset with no sub-assets.</summary>
    public ImportedAsset(object main) : this(main, []) { }
}
