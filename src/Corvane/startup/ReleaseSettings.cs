using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// The check a settings file passes before a player is published with it: every production value
/// is given in the file itself (a default is a development value), and every URL is https unless
/// it points at this machine.
/// </summary>
public static class ReleaseSettings
{
    /// <summary>Members a published player must be given, whatever their defaults are.</summary>
    public static readonly string[] Required =
    [
        nameof(BuildSettings.Version), nameof(BuildSettings.ChannelID), nameof(BuildSettings.NetworkType),
        nameof(BuildSettings.VersionToken), nameof(BuildSettings.CrashAppId), nameof(BuildSettings.WebUrl),
        nameof(BuildSettings.ReportToken), nameof(BuildSettings.XxteaKey),
    ];

    /// <summary>Members that come from the release keys at publish, never from the file.</summary>
    public static readonly string[] FromKeys =
    [
        nameof(BuildSettings.ManifestPublicKey), nameof(BuildSettings.AssetBundleKeyPem), nameof(BuildSettings.AssetBundleKeyBlob),
    ];

    /// <summary>
    /// Reads and checks a settings file. Returns the settings (defaults, then the file; no environment)
    /// and every reason the file cannot be published with; empty when it can.
    /// </summary>
    public static (BuildSettings? Settings, IReadOnlyList<string> Problems) Check(string path)
    {
        var problems = new List<string>();
        BuildSettings settings;
        JsonObject file;
        try
        {
            // Nothing beside a player, nothing from the environment: only what the file says.
            settings = BuildSettings.Load(path, new Dictionary<string, string>(), Path.Combine(Path.GetTempPath(), "corvane-no-player-" + Guid.NewGuid().ToString("N")));
            file = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or UnauthorizedAccessException)
        {
            return (null, [e.Message]);
        }

        var required = new List<string>(Required);
        required.Add(settings.NetworkType == 0 ? nameof(BuildSettings.LanVersionUrl) : nameof(BuildSettings.ReleaseVersionUrl));
        foreach (string name in required)
        {
            if (!file.TryGetPropertyValue(name, out JsonNode? value) || value is null || (value.GetValueKind() == JsonValueKind.String && value.GetValue<string>().Length == 0))
                problems.Add($"{name} is missing: a published player takes no development default");
        }
        foreach (string name in FromKeys)
        {
            if (file[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > 0)
                problems.Add($"{name} is set in the file: it comes from the release keys given to publish");
        }
        if (settings.NetworkType is not (0 or 1))
            problems.Add($"NetworkType must be 0 (the LAN endpoint) or 1 (the release endpoint), not {settings.NetworkType}");
        if (settings.Version < 1)
            problems.Add($"Version must be a positive whole number, not {settings.Version}");
        if (settings.ChannelID < 0)
            problems.Add($"ChannelID must not be negative, not {settings.ChannelID}");
        if (settings.VersionToken.Length != 40 || !settings.VersionToken.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            problems.Add("VersionToken must be 40 lowercase hexadecimal characters");
        if (settings.AssetMode != "normal")
            problems.Add($"AssetMode must be \"normal\" in a published player, not \"{settings.AssetMode}\"");
        foreach ((string name, string value) in new[] { (nameof(settings.NextPick), settings.NextPick), (nameof(settings.PicturesFolder), settings.PicturesFolder) })
        {
            if (value.Length > 0)
                problems.Add($"{name} is a developer switch and must be empty in a published player");
        }
        if (settings.DenyPermissions)
            problems.Add("DenyPermissions is a developer switch and must be false in a published player");
        foreach ((string name, string url) in new[]
        {
            (nameof(settings.LanVersionUrl), settings.LanVersionUrl), (nameof(settings.ReleaseVersionUrl), settings.ReleaseVersionUrl),
            (nameof(settings.WebUrl), settings.WebUrl),
        })
        {
            if (url.Length > 0 && UrlProblem(url) is string why)
                problems.Add($"{name} {why}");
        }
        return (settings, problems);
    }

    /// <summary>Null when the URL may ship: https, or http to this machine only; else why not.</summary>
    public static string? UrlProblem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0)
            return $"\"{url}\" is not an absolute URL";
        if (uri.Scheme == Uri.UriSchemeHttps)
            return null;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return $"\"{url}\" must be https, not {uri.Scheme}";
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip));
        return loopback ? null : $"\"{url}\" is plain http to another machine: it must be https (http is allowed to loopback only)";
    }
}
