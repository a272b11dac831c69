using System.Globalization;
using System.Security.Cryptography;

namespace Velko.Assets;

/// <summary>
/// The last verified manifest's version, expiry and SHA-256: the floor below which no manifest is
/// accepted again, and the content that its version must keep.
/// </summary>
internal sealed record VerifiedFloor(long Version, DateTimeOffset Expires, string Sha256)
{
    public static VerifiedFloor Of(AssetManifest manifest, ReadOnlySpan<byte> bytes) =>
        Of(manifest, Convert.ToHexStringLower(SHA256.HashData(bytes)));

    /// <summary>The floor of a manifest whose SHA-256 (lowercase hexadecimal) is known already.</summary>
    public static VerifiedFloor Of(AssetManifest manifest, string sha256) => new(manifest.Version, manifest.Expires, sha256);

    public string ToText() => string.Join('\n', Version.ToString(CultureInfo.InvariantCulture),
        Expires.UtcDateTime.ToString("O", CultureInfo.InvariantCulture), Sha256) + "\n";

    /// <summary>The floor in a file's text, or null when the text is not one.</summary>
    public static VerifiedFloor? Parse(string text)
    {
        string[] lines = text.Split('\n');
        if (lines.Length != 4 || lines[3].Length != 0 ||
            !long.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out long version) || version < 1 ||
            !DateTimeOffset.TryParse(lines[1], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset expires) ||
            lines[2].Length != 64 || !lines[2].All(Uri.IsHexDigit))
            return null;
        return new VerifiedFloor(version, expires, lines[2].ToLowerInvariant());
    }
}
