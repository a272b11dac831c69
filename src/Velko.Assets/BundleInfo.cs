using System.Text.Json.Serialization;

namespace Velko.Assets;

/// <summary>One bundle in a manifest: its file size and SHA-256, the bundles it needs loaded
/// first, and the asset paths it holds.</summary>
public sealed record BundleInfo
{
    /// <summary>Bundle name; the file on the update server is the name followed by ".bundle".</summary>
    [JsonPropertyName("name")] public required string Name { get; init; }

    /// <summary>File size in bytes.</summary>
    [JsonPropertyName("size")] public required long Size { get; init; }

    /// <summary>SHA-256 of the file, 64 lowercase hexadecimal digits.</summary>
    [JsonPropertyName("sha256")] public required string Sha256 { get; init; }

    /// <summary>Names of the bundles this one refers to (direct only).</summary>
    [JsonPropertyName("dependencies")] public string[] Dependencies { get; init; } = [];

    /// <summary>Full asset paths held by the bundle.</summary>
    [JsonPropertyName("assets")] public string[] Assets { get; init; } = [];

    /// <summary>
    /// The bundle's file name on the update server when it is not the name followed by ".bundle": a
    /// release names its files after their content ("halllua.&lt;sha256&gt;.bundle"), so a host can
    /// cache them for ever. A plain file name, no folders. Absent in manifests that predate it.
    /// </summary>
    [JsonPropertyName("file")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? File { get; init; }

    /// <summary>The bundle's file name on the update server and in a packaged folder.</summary>
    [JsonIgnore] public string FileName => File ?? Name + ".bundle";
}
