using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velko;

/// <summary>
/// Reads JSON into records by member name: public fields and properties, names matched exactly,
/// members the text lacks keep their defaults, members the record lacks are ignored.
/// </summary>
public static class JsonReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>
    /// The record the text describes. Text that is not JSON, or a value of the wrong kind for a
    /// member, throws <see cref="JsonException"/> with the position; "null" gives null.
    /// </summary>
    public static T? Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options);
    }

    /// <summary>Like <see cref="Read{T}"/>, but a failure is a false result with the reason.</summary>
    public static bool TryRead<T>(string json, out T? value, out string? error) => TryRead(json, null, out value, out error);

    /// <summary>
    /// <see cref="TryRead{T}(string, out T, out string)"/> through a contract generated at build time
    /// (<paramref name="contract"/>, made with the same rules: fields included, names exact, unknown
    /// members skipped, strict numbers, comments and trailing commas allowed); null reads by reflection.
    /// </summary>
    public static bool TryRead<T>(string json, JsonTypeInfo<T>? contract, out T? value, out string? error)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(json);
            value = contract is null ? Read<T>(json) : JsonSerializer.Deserialize(json, contract);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentNullException)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The record as JSON text with the same member names.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
