using System.Security.Cryptography;

namespace Velko.Assets;

/// <summary>Checks bundle bytes against their manifest entry.</summary>
internal static class BundleVerifier
{
    /// <summary>Null when the bytes match, else the reason.</summary>
    public static string? Check(BundleInfo bundle, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != bundle.Size)
            return $"size {bytes.Length} differs from the manifest's {bundle.Size}";
        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        return hash == bundle.Sha256 ? null : $"SHA-256 {hash} differs from the manifest's {bundle.Sha256}";
    }

    /// <summary>Null when the cached file passes the start-up check of the mode, else the reason.</summary>
    public static string? CheckFile(BundleInfo bundle, string path, VerifyMode mode)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return "not cached";
        if (info.Length != bundle.Size)
            return $"cached size {info.Length} differs from the manifest's {bundle.Size}";
        if (mode == VerifyMode.Hash)
        {
            using FileStream stream = File.OpenRead(path);
            string hash = Convert.ToHexStringLower(SHA256.HashData(stream));
            if (hash != bundle.Sha256)
                return $"cached SHA-256 {hash} differs from the manifest's {bundle.Sha256}";
        }
        return null;
    }
}
