using System.Buffers.Binary;

namespace Velko.Assets;

/// <summary>
/// The on-device cache: the last verified manifest with its signature in one file
/// ("manifest.cache": 4-byte signature length, signature, manifest bytes), so it is replaced by
/// one atomic rename; the verified floor beside it ("manifest.floor"), so losing one of the two
/// files cannot lower the version the client accepts; bundles stored by SHA-256
/// ("bundles/&lt;sha256&gt;.bundle"), so the copies of an older manifest stay usable until a newer
/// one is complete; "manifest.previous", the version in use before the newest, with its bundles,
/// kept until the newest has started once; and "staging/" where downloads wait until all of an
/// update has checked out.
/// </summary>
internal sealed class AssetCache
{
    public const string ManifestCacheFile = "manifest.cache";
    public const string FloorFile = "manifest.floor";
    public const string PreviousFile = "manifest.previous";

    public AssetCache(string directory)
    {
        Directory = directory;
        BundleDirectory = Path.Combine(directory, "bundles");
        StagingDirectory = Path.Combine(directory, "staging");
    }

    public string Directory { get; }

    public string BundleDirectory { get; }

    public string StagingDirectory { get; }

    public string ManifestPath => Path.Combine(Directory, ManifestCacheFile);

    public string FloorPath => Path.Combine(Directory, FloorFile);

    public string PreviousPath => Path.Combine(Directory, PreviousFile);

    public string BundlePath(BundleInfo bundle) => Path.Combine(BundleDirectory, bundle.Sha256 + ".bundle");

    /// <summary>The cached manifest and signature; null with no reason when there is none, null with the reason when it is unreadable.</summary>
    public (byte[] Manifest, byte[] Signature)? ReadManifest(out string? unreadable) => ReadManifest(ManifestPath, out unreadable);

    /// <summary>A manifest file of the cache's format (<see cref="ManifestCacheFile"/> or <see cref="PreviousFile"/>).</summary>
    public (byte[] Manifest, byte[] Signature)? ReadManifest(string path, out string? unreadable)
    {
        unreadable = null;
        if (System.IO.Directory.Exists(path))
        {
            unreadable = $"{path} is a folder, not a file";
            return null;
        }
        if (!File.Exists(path))
            return null;
        byte[] all;
        try
        {
            all = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = $"{path} cannot be read: {e.Message}";
            return null;
        }
        return Split(all, path, out unreadable);
    }

    /// <summary>The manifest and signature of a manifest file's bytes; null with the reason when they do not hold both.</summary>
    internal static (byte[] Manifest, byte[] Signature)? Split(byte[] all, string path, out string? unreadable)
    {
        unreadable = null;
        if (all.Length < 4)
        {
            unreadable = $"{path} is {all.Length} bytes, too short to hold a manifest";
            return null;
        }
        int sigLength = BinaryPrimitives.ReadInt32LittleEndian(all);
        if (sigLength < 0 || sigLength > 1024 || all.Length < 4 + sigLength)
        {
            unreadable = $"{path} declares a signature of {sigLength} bytes that does not fit its {all.Length} bytes";
            return null;
        }
        return (all[(4 + sigLength)..], all[4..(4 + sigLength)]);
    }

    /// <summary>A manifest file's bytes: the inverse of <see cref="Split"/>.</summary>
    internal static byte[] Join(byte[] manifest, byte[] signature)
    {
        byte[] all = new byte[4 + signature.Length + manifest.Length];
        BinaryPrimitives.WriteInt32LittleEndian(all, signature.Length);
        signature.CopyTo(all, 4);
        manifest.CopyTo(all, 4 + signature.Length);
        return all;
    }

    /// <summary>The stored floor; null when there is none or it is unreadable (then with the reason).</summary>
    public VerifiedFloor? ReadFloor(out string? unreadable)
    {
        unreadable = null;
        if (!File.Exists(FloorPath))
        {
            if (System.IO.Directory.Exists(FloorPath))
                unreadable = $"{FloorPath} is a folder, not a file";
            return null;
        }
        try
        {
            VerifiedFloor? floor = VerifiedFloor.Parse(File.ReadAllText(FloorPath));
            if (floor is null)
                unreadable = $"{FloorPath} is damaged";
            return floor;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = $"{FloorPath} cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>The switch to a new manifest: one atomic rename. Throws on a write fault.</summary>
    public void WriteManifest(byte[] manifest, byte[] signature)
    {
        System.IO.Directory.CreateDirectory(Directory);
        ReplaceAtomically(ManifestPath, Join(manifest, signature));
    }

    /// <summary>Keeps the manifest in use as the fallback of the one about to replace it. Throws on a write fault.</summary>
    public void KeepAsPrevious() => ReplaceAtomically(PreviousPath, File.ReadAllBytes(ManifestPath));

    /// <summary>Raises the floor. Throws on a write fault.</summary>
    public void WriteFloor(VerifiedFloor floor)
    {
        System.IO.Directory.CreateDirectory(Directory);
        ReplaceAtomically(FloorPath, System.Text.Encoding.ASCII.GetBytes(floor.ToText()));
    }

    public string NewStagingPath(BundleInfo bundle)
    {
        System.IO.Directory.CreateDirectory(StagingDirectory);
        return Path.Combine(StagingDirectory, bundle.Sha256 + ".part-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>Moves a checked staging file to its place in the cache. Throws on a write fault.</summary>
    public void Commit(string stagedPath, BundleInfo bundle)
    {
        System.IO.Directory.CreateDirectory(BundleDirectory);
        File.Move(stagedPath, BundlePath(bundle), overwrite: true);
    }

    /// <summary>Removes a cached bundle that failed its check. False (and the reason) when it cannot be removed.</summary>
    public bool Evict(BundleInfo bundle, out string? reason)
    {
        reason = null;
        try
        {
            File.Delete(BundlePath(bundle));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Removes every cached bundle: a cache whose floor is lost cannot keep them.</summary>
    public void DropBundles()
    {
        if (System.IO.Directory.Exists(BundleDirectory))
            System.IO.Directory.Delete(BundleDirectory, recursive: true);
    }

    public bool HasBundles()
    {
        try
        {
            return System.IO.Directory.Exists(BundleDirectory) && System.IO.Directory.EnumerateFiles(BundleDirectory).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Deletes left-over staging files, and bundles in neither manifest when one is given.
    /// Best effort: what cannot be deleted now goes at a later start.
    /// </summary>
    public void Prune(AssetManifest? keep, AssetManifest? alsoKeep = null)
    {
        try
        {
            if (System.IO.Directory.Exists(StagingDirectory))
            {
                foreach (string file in System.IO.Directory.EnumerateFiles(StagingDirectory))
                    TryDelete(file);
            }
            if (keep is null || !System.IO.Directory.Exists(BundleDirectory))
                return;
            var wanted = new HashSet<string>(keep.Bundles.Concat(alsoKeep?.Bundles ?? []).Select(BundlePath), StringComparer.Ordinal);
            foreach (string file in System.IO.Directory.EnumerateFiles(BundleDirectory))
            {
                if (!wanted.Contains(file))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The update server's ETag for the cached manifest ("manifest.etag": the tag, then the
    /// manifest's SHA-256), so an unchanged manifest is not downloaded again. Null unless the
    /// record names exactly these bytes.
    /// </summary>
    public string? ReadManifestTag(string? manifestSha256)
    {
        if (manifestSha256 is null)
            return null;
        try
        {
            string[] lines = File.Exists(TagPath) ? File.ReadAllLines(TagPath) : [];
            return lines.Length == 2 && lines[0].Length is > 0 and <= MaxTagChars && lines[1] == manifestSha256
                ? lines[0] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Records the ETag of the manifest now cached (by its SHA-256, lowercase hexadecimal); best
    /// effort, a lost record costs one download. A record that says so already is left as it is.
    /// </summary>
    public void WriteManifestTag(string? tag, string manifestSha256)
    {
        if (tag is null || tag.Length > MaxTagChars || tag.Any(char.IsControl))
        {
            TryDelete(TagPath);
            return;
        }
        try
        {
            if (ReadManifestTag(manifestSha256) != tag)
                ReplaceAtomically(TagPath, System.Text.Encoding.UTF8.GetBytes(tag + "\n" + manifestSha256));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TagPath);
        }
    }

    /// <summary>Longest ETag kept: real ones are tens of characters; it goes back in a request header.</summary>
    private const int MaxTagChars = 256;

    public const string TagFile = "manifest.etag";

    public string TagPath => Path.Combine(Directory, TagFile);

    public static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void ReplaceAtomically(string target, byte[] bytes)
    {
        string temp = target + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
