using System.Text.Json.Serialization;

namespace Velko.Assets;

/// <summary>One bundle in a manifest: its file size and SHA-256 (and, since reads in place, the
/// SHA-256 of each chunk and its entry index), the bundles it needs loaded first, and the asset
/// paths it holds.</summary>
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

    /// <summary>
    /// The size of the chunks <see cref="Chunks"/> hashes, in bytes. Absent (with <see cref="Chunks"/>)
    /// in manifests that predate it: their bundles are checked whole.
    /// </summary>
    [JsonPropertyName("chunk_size")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? ChunkSize { get; init; }

    /// <summary>
    /// SHA-256 of each <see cref="ChunkSize"/> bytes of the file in order (the last chunk may be
    /// shorter), concatenated (base64 in the JSON). Signed with the manifest, so a client checks
    /// only the chunks it reads, and a download chunk by chunk as it arrives.
    /// </summary>
    [JsonPropertyName("chunks")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public byte[]? Chunks { get; init; }

    /// <summary>
    /// The file's entry index (base64 in the JSON): for each of <see cref="Assets"/>, in order, where
    /// its stored bytes lie, how they are stored and their SHA-256 (see <see cref="Velko.BundleEntries"/>).
    /// Signed with the manifest, so a client reads and checks one entry without the container's
    /// directory. Absent in manifests that predate it: their bundles are read through the directory.
    /// </summary>
    [JsonPropertyName("entries")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public byte[]? Entries { get; init; }

    /// <summary>Whether the manifest lists the file's entry index.</summary>
    [JsonIgnore]
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Entries))]
    public bool HasEntries => Entries is not null;

    /// <summary>Whether the manifest lists the file's chunk hashes.</summary>
    [JsonIgnore] public bool HasChunks => ChunkSize is not null && Chunks is not null;

    /// <summary>The bundle's file name on the update server and in a packaged folder.</summary>
    [JsonIgnore] public string FileName => File ?? Name + ".bundle";
}
