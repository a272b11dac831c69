using System.Text.Json.Serialization;

namespace Velko.Assets;

/// <summary>The manifest's JSON contract, generated at build time: the start reads a manifest before anything else is warm.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AssetManifest))]
internal sealed partial class AssetManifestJson : JsonSerializerContext;
