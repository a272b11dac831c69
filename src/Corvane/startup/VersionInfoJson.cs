using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane;

/// <summary>
/// The version reply's JSON contract, generated at build time: reading it by reflection compiled its
/// member accessors while the launch waited. The options are <see cref="Velko.JsonReader"/>'s rules.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(VersionInfoMsg))]
internal sealed partial class VersionInfoJson : JsonSerializerContext;
