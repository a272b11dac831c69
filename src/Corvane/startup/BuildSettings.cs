using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// The build settings: what a shipped build fixes at build time (version, channel, endpoints,
/// tokens, keys, paths). Read from "corvane.settings.json" beside the player, then from a
/// <c>--settings FILE</c>, then from environment variables named CORVANE_ and the member name;
/// each later source overrides the earlier. <see cref="ToString"/> masks every secret.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The settings file's name beside the player.</summary>
    public const string FileName = "corvane.settings.json";

    /// <summary>The prefix of the environment variables that override a member.</summary>
    public const string EnvironmentPrefix = "CORVANE_";

    /// <summary>Client version number sent to the version service.</summary>
    public int Version { get; set; } = 2;

    /// <summary>Distribution channel sent to the version service.</summary>
    public int ChannelID { get; set; } = 7;

    /// <summary>Which version-service endpoint to use: 0 the LAN one, 1 the release one.</summary>
    public int NetworkType { get; set; } = 1;

    /// <summary>Whether this build is meant to run as a sub-game of the hall.</summary>
    public bool SubGameMode { get; set; }

    /// <summary>The version service's token, 40 lowercase hexadecimal characters.</summary>
    [Secret] public string VersionToken { get; set; } = "a3c5e7f90b1d2e4f6071829304b5c6d7e8f90a1b";

    /// <summary>The LAN (development) version-service endpoint.</summary>
    public string LanVersionUrl { get; set; } = "http://127.0.0.1:8193/api/Version/index";

    /// <summary>The release version-service endpoint.</summary>
    public string ReleaseVersionUrl { get; set; } = "http://127.0.0.1:8193/api/Version/index";

    /// <summary>The crash-reporting app id, 10 hexadecimal characters.</summary>
    public string CrashAppId { get; set; } = "4f1c0e9a7b";

    /// <summary>The update web root the scripts read as <c>AppConst.WebUrl</c>.</summary>
    public string WebUrl { get; set; } = "http://127.0.0.1:6688/";

    /// <summary>The event report service's access token, sent bare in "Authorization".</summary>
    [Secret] public string ReportToken { get; set; } = "Tq4Lm8Xz2Wc6Vb1Nk3Hs7Pd9Jf5Rg0Ye";

    /// <summary>The key of the enciphered files.</summary>
    [Secret] public string XxteaKey { get; set; } = "Wq7&Lp3#Zr9!Tm5^Hx2%Jc8*NvB";

    /// <summary>The PEM private key that opens <see cref="AssetBundleKeyBlob"/>; written by the bundle builder.</summary>
    [Secret] public string AssetBundleKeyPem { get; set; } = "";

    /// <summary>The encrypted asset-bundle key (Base64); written by the bundle builder.</summary>
    [Secret] public string AssetBundleKeyBlob { get; set; } = "";

    /// <summary>The public key (PEM) that manifests are verified with.</summary>
    public string ManifestPublicKey { get; set; } = "";

    /// <summary>
    /// The hall's identity, naming its data and cache folders; empty to name them by
    /// <see cref="ManifestPublicKey"/>. Letters, digits, '-' and '_' only.
    /// </summary>
    public string HallId { get; set; } = "";

    /// <summary>The CJK TrueType font.</summary>
    public string FontPath { get; set; } = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The font for the Latin letters the CJK font lacks.</summary>
    public string LatinFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The LuaJIT library.</summary>
    public string LuaJitLibrary { get; set; } = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";

    /// <summary>The lua-cjson module library.</summary>
    public string CjsonLibrary { get; set; } = "/usr/lib/x86_64-linux-gnu/liblua5.1-cjson.so.0";

    /// <summary>The LPeg module library.</summary>
    public string LpegLibrary { get; set; } = "/usr/lib/x86_64-linux-gnu/liblua5.1-lpeg.so.2";

    /// <summary>The LuaSocket core library.</summary>
    public string SocketLibrary { get; set; } = "/usr/lib/x86_64-linux-gnu/liblua5.1-socket.so.2";

    /// <summary>How assets are found: "normal", "offline" or "simulation".</summary>
    public string AssetMode { get; set; } = "normal";

    /// <summary>The source folder simulation mode reads (relative: to the working directory, else the repository).</summary>
    public string SimulationDirectory { get; set; } = "samples/hall";

    /// <summary>In simulation mode, whether changed scripts of the source folder are reloaded while the hall runs.</summary>
    public bool HotReload { get; set; } = true;

    /// <summary>Seconds an asset download may go without a byte before it is abandoned.</summary>
    public int DownloadStallSeconds { get; set; } = 20;

    /// <summary>Seconds every asset download gets on top of its size-scaled time.</summary>
    public int DownloadGraceSeconds { get; set; } = 30;

    /// <summary>The slowest average rate (bytes per second) an asset download may keep; its size over this is its size-scaled time.</summary>
    public int DownloadMinBytesPerSecond { get; set; } = 8 * 1024;

    /// <summary>Whether the last lines of the log are drawn on the screen.</summary>
    public bool ShowLogOnScreen { get; set; }

    /// <summary>The folder the desktop's photo and video picker lists; empty for the user's Pictures folder.</summary>
    public string PicturesFolder { get; set; } = "";

    /// <summary>A file the desktop's next pick answers without showing the picker (scripted and headless runs).</summary>
    public string NextPick { get; set; } = "";

    /// <summary>Whether the desktop refuses every runtime permission (to try the refusal paths).</summary>
    public bool DenyPermissions { get; set; }

    /// <summary>The settings in force; the player loads them at start, tests may replace them.</summary>
    public static BuildSettings Current { get; set; } = new();

    /// <summary>The bundle build's key overlay (bundle key material, manifest public key), read after <see cref="FileName"/>.</summary>
    public const string KeysFileName = "bundle-settings.json";

    private static readonly PropertyInfo[] Members = typeof(BuildSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToArray();

    /// <summary>
    /// Loads the settings: defaults, then the file beside the player (when present), then
    /// <paramref name="settingsFile"/> (must exist), then the environment. A bad file or value
    /// throws <see cref="InvalidDataException"/> naming its source.
    /// </summary>
    public static BuildSettings Load(string? settingsFile = null, System.Collections.IDictionary? environment = null, string? playerDirectory = null)
    {
        var merged = new JsonObject();
        string dir = playerDirectory ?? AppContext.BaseDirectory;
        // The build's own settings, then the key material the bundle build wrote beside the player.
        foreach (string beside in new[] { Path.Combine(dir, FileName), Path.Combine(dir, KeysFileName) })
        {
            if (File.Exists(beside))
                Merge(merged, ReadFile(beside));
        }
        if (settingsFile is not null)
        {
            if (!File.Exists(settingsFile))
                throw new InvalidDataException($"settings file {settingsFile} does not exist");
            Merge(merged, ReadFile(settingsFile));
        }
        BuildSettings settings;
        try
        {
            settings = merged.Deserialize(BuildSettingsJson.Default.BuildSettings) ?? new BuildSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"settings: {e.Message}", e);
        }
        settings.ApplyEnvironment(environment ?? Environment.GetEnvironmentVariables());
        settings.Validate();
        return settings;
    }

    /// <summary>The settings as a settings file (secrets included: for writing a file, never a log).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, BuildSettingsJson.Default.BuildSettings);

    /// <summary>Every member with its value; secrets show as a mask with their length.</summary>
    public override string ToString()
    {
        var text = new StringBuilder("BuildSettings {");
        foreach (PropertyInfo p in Members)
        {
            object? value = p.GetValue(this);
            text.Append(' ').Append(p.Name).Append('=');
            if (p.IsDefined(typeof(SecretAttribute)))
                text.Append(value is string { Length: > 0 } s ? $"***({s.Length})" : "(empty)");
            else
                text.Append(value is string str ? "\"" + str + "\"" : Convert.ToString(value, CultureInfo.InvariantCulture));
            text.Append(';');
        }
        return text.Append(" }").ToString();
    }

    private static JsonObject ReadFile(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject ?? throw new InvalidDataException($"settings file {path} must hold a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"settings file {path}: {e.Message}", e);
        }
    }

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (name, value) in from)
            into[name] = value?.DeepClone();
    }

    private void ApplyEnvironment(System.Collections.IDictionary environment)
    {
        foreach (PropertyInfo p in Members)
        {
            if (environment[EnvironmentPrefix + p.Name] is not string text)
                continue;
            object value;
            if (p.PropertyType == typeof(string))
                value = text;
            else if (p.PropertyType == typeof(int) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                value = n;
            else if (p.PropertyType == typeof(bool) && bool.TryParse(text, out bool b))
                value = b;
            else
                throw new InvalidDataException(
                    $"environment variable {EnvironmentPrefix}{p.Name} must be {(p.PropertyType == typeof(int) ? "a decimal integer" : "true or false")}");
            p.SetValue(this, value);
        }
    }

    private void Validate()
    {
        if (AssetMode is not ("normal" or "offline" or "simulation"))
            throw new InvalidDataException($"settings: AssetMode must be \"normal\", \"offline\" or \"simulation\", not \"{AssetMode}\"");
        // It becomes a folder name: nothing that could climb out of the halls' folder or look like another hall's ".2".
        if (HallId.Length > 64 || HallId.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            throw new InvalidDataException($"settings: HallId names the hall's data folder and may hold only letters, digits, '-' and '_' (at most 64), not \"{HallId}\"");
        foreach ((string name, int value) in new[] { (nameof(DownloadStallSeconds), DownloadStallSeconds),
            (nameof(DownloadGraceSeconds), DownloadGraceSeconds), (nameof(DownloadMinBytesPerSecond), DownloadMinBytesPerSecond) })
        {
            if (value <= 0)
                throw new InvalidDataException($"settings: {name} must be a positive whole number, not {value}");
        }
    }

    /// <summary>Marks a member whose value must never reach a log.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    private sealed class SecretAttribute : Attribute;
}
