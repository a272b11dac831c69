using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velko;

/// <summary>
/// The dependency manifest of a set of bundle files, stored as the asset <see cref="AssetName"/>
/// inside the set's manifest bundle. JSON: <c>{"bundles":[{"name":"ui.velko3d","variant":"",
/// "dependencies":["common.velko3d"]}]}</c>, dependencies direct only, in build order.
/// </summary>
public sealed class BundleDependencyManifest
{
    /// <summary>The fixed name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "StreamingAssets.bundlemanifest";

    /// <summary>The suffix its importer is registered for.</summary>
    public const string Suffix = ".bundlemanifest";

    /// <summary>One bundle file.</summary>
    public sealed record Entry
    {
        /// <summary>Bundle file name; for a variant, "base.variant".</summary>
        [JsonPropertyName("name")] public required string Name { get; init; }

        /// <summary>Variant text, empty when the bundle has none.</summary>
        [JsonPropertyName("variant")] public string Variant { get; init; } = "";

        /// <summary>Names of the bundles it needs, direct only.</summary>
        [JsonPropertyName("dependencies")] public string[] Dependencies { get; init; } = [];
    }

    /// <summary>Every bundle in build order.</summary>
    [JsonPropertyName("bundles")] public Entry[] Bundles { get; init; } = [];

    /// <summary>Reads the manifest asset.</summary>
    public static BundleDependencyManifest Parse(byte[] json) =>
        JsonSerializer.Deserialize<BundleDependencyManifest>(json) ?? throw new InvalidDataException("empty bundle dependency manifest");

    /// <summary>The manifest as JSON bytes.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, IndentedJson);

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    /// <summary>Every bundle name.</summary>
    public string[] GetAllAssetBundles() => [.. Bundles.Select(b => b.Name)];

    /// <summary>Bundles that have a variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => [.. Bundles.Where(b => b.Variant.Length > 0).Select(b => b.Name)];

    /// <summary>Direct dependencies of a bundle (empty when unknown).</summary>
    public string[] GetDirectDependencies(string name) => Bundles.FirstOrDefault(b => b.Name == name)?.Dependencies ?? [];

    /// <summary>Dependencies direct and indirect, each once, in manifest order.</summary>
    public string[] GetAllDependencies(string name)
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(GetDirectDependencies(name));
        while (pending.Count > 0)
        {
            string d = pending.Pop();
            if (d != name && all.Add(d))
            {
                foreach (string next in GetDirectDependencies(d))
                    pending.Push(next);
            }
        }
        return [.. Bundles.Select(b => b.Name).Where(all.Contains)];
    }
}
