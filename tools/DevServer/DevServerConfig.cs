using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>The dev server's config file: the tokens it accepts and the data the version service hands out.</summary>
public sealed class DevServerConfig
{
    /// <summary>The address the shipped config uses for the server itself; rewritten to the bound address.</summary>
    public const string DefaultSelf = "http://127.0.0.1:8193";

    /// <summary>The token a version request must carry in its "token" field.</summary>
    public required string VersionToken { get; init; }

    /// <summary>The token a report must carry in its "Authorization" header.</summary>
    public required string ReportToken { get; init; }

    /// <summary>The version data, in the order the file gives it.</summary>
    public required JsonObject Data { get; init; }

    /// <summary>Reads a config file; a missing member or a bad file throws with the file's path in the message.</summary>
    public static DevServerConfig Load(string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"dev server config {path}: {e.Message}", e);
        }
        if (root is not JsonObject obj)
            throw new InvalidDataException($"dev server config {path}: the file must hold a JSON object");
        string Text(string name) =>
            obj[name] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0
                ? s
                : throw new InvalidDataException($"dev server config {path}: \"{name}\" must be a non-empty string");
        if (obj["data"] is not JsonObject data)
            throw new InvalidDataException($"dev server config {path}: \"data\" must be an object");
        return new DevServerConfig { VersionToken = Text("version_token"), ReportToken = Text("report_token"), Data = data };
    }

    /// <summary>
    /// The data as served: URLs that name the default self address are pointed at the address the
    /// server really bound, and the game server's real port replaces the configured one, so an
    /// ephemeral-port server in a test hands out addresses that work.
    /// </summary>
    public JsonObject DataFor(string selfUrl, int? gamePort)
    {
        var served = (JsonObject)Data.DeepClone();
        foreach (var (name, node) in Data)
        {
            if (node is JsonValue v && v.TryGetValue(out string? s) && s.StartsWith(DefaultSelf, StringComparison.Ordinal))
                served[name] = selfUrl.TrimEnd('/') + s[DefaultSelf.Length..];
        }
        if (gamePort is int port)
            served["server_port"] = port;
        return served;
    }
}
