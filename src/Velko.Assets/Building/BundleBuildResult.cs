namespace Velko.Assets.Building;

/// <summary>What a build wrote.</summary>
public sealed record BundleBuildResult(AssetManifest Manifest, string OutputDirectory, string PublicKeyPem, IReadOnlyList<string> ChangedBundles);
