using System.Buffers.Binary;

namespace Velko.Assets;

/// <summary>
/// The on-device cache: the last verified manifest with its signature in one file
/// ("manifest.cache": 4-byte signature length, signature, manifest bytes), so it is replaced by
/// one atomic rename; and bundles stored by SHA-256 ("bundles/&lt;sha256&gt;.bundle"), so the copies
/// of an older manifest stay usable until a newer one is complete.
/// </summary>
internal sealed class AssetCache
{
    private const string ManifestCacheFile = "manifest.cache";

    public AssetCache(string directory)
    {
        Directory = directory;
        BundleDirectory = Path.Combine(directory, "bundles");
    }

    public string Directory { get; }

    public string BundleDirectory { get; }

    public string BundlePath(BundleInfo bundle) => Path.Combine(BundleDirectory, bundle.Sha256 + ".bundle");

    public (byte[] Manifest, byte[] Signature)? ReadManifest()
    {
        string path = Path.Combine(Directory, ManifestCacheFile);
        if (!File.Exists(path))
            return null;
        byte[] all = File.ReadAllBytes(path);
        if (all.Length < 4)
            return null;
        int sigLength = BinaryPrimitives.ReadInt32LittleEndian(all);
        if (sigLength < 0 || sigLength > 1024 || all.Length < 4 + sigLength)
            return null;
        return (all[(4 + sigLength)..], all[4..(4 + sigLength)]);
    }

    public void WriteManifest(byte[] manifest, byte[] signature)
    {
        System.IO.Directory.CreateDirectory(Directory);
        byte[] all = new byte[4 + signature.Length + manifest.Length];
        BinaryPrimitives.WriteInt32LittleEndian(all, signature.Length);
        signature.CopyTo(all, 4);
        manifest.CopyTo(all, 4 + signature.Length);
        string target = Path.Combine(Directory, ManifestCacheFile);
        string temp = target + ".part-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temp, all);
        File.Move(temp, target, overwrite: true);
    }

    public string NewTempPath(BundleInfo bundle)
    {
        System.IO.Directory.CreateDirectory(BundleDirectory);
        return Path.Combine(BundleDirectory, bundle.Sha256 + ".part-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>Deletes left-over partial downloads and bundles no longer in the manifest.</summary>
    public void Prune(AssetManifest? keep)
    {
        if (!System.IO.Directory.Exists(BundleDirectory))
            return;
        var wanted = new HashSet<string>(keep?.Bundles.Select(BundlePath) ?? [], StringComparer.Ordinal);
        foreach (string file in System.IO.Directory.EnumerateFiles(BundleDirectory))
        {
            bool partial = Path.GetFileName(file).Contains(".part-", StringComparison.Ordinal);
            if (partial || (keep is not null && !wanted.Contains(file)))
            {
                try { File.Delete(file); } catch (IOException) { } // in use elsewhere: next start
            }
        }
    }
}
