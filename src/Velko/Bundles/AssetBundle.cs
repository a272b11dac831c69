using System.IO.Compression;
using System.Security.Cryptography;

namespace Velko;

/// <summary>
/// One bundle file: a zip container of assets by path, loaded from memory or read in place from
/// its file (<see cref="OpenFile"/>, or through its signed entry index with <see cref="OpenIndexed"/>),
/// optionally encrypted (see <see cref="AssetBundleCipher"/>). Opened from its container, every
/// entry name and size is checked when the bundle opens, so it either opens whole or not at all;
/// opened through its index, each entry is checked when it is read. Thread-safe.
/// </summary>
public sealed class AssetBundle : IAssetSource, IDisposable
{
    /// <summary>
    /// Largest single entry. The biggest assets we ship (music, atlases) are a few MiB; the bound
    /// keeps a crafted entry from inflating into gigabytes of memory.
    /// </summary>
    public const long MaxEntrySize = 64L * 1024 * 1024;

    /// <summary>Largest sum of entry sizes, for the same reason across many entries.</summary>
    public const long MaxTotalSize = 512L * 1024 * 1024;

    /// <summary>Most entries in one bundle; a bundle is one asset folder, far below this.</summary>
    public const int MaxEntries = 65536;

    private const int InitialReadBuffer = 64 * 1024;

    private readonly object _gate = new();
    private readonly ZipArchive? _zip;
    private readonly Dictionary<string, ZipArchiveEntry>? _entries;
    private readonly BundleEntryFile? _indexed;
    private string[]? _names;
    private readonly Dictionary<string, ImportedAsset?> _loaded = new(StringComparer.Ordinal);
    // Imports let go by ReleaseUnusedImports: handed out again while something still holds them.
    private readonly Dictionary<string, WeakReference<ImportedAsset>> _released = new(StringComparer.Ordinal);
    private bool _unloaded;
    private BundleFileStream? _file;

    // Open bundles, weakly: UnloadUnusedImports reaches them without keeping any alive.
    private static readonly List<WeakReference<AssetBundle>> s_open = new();

    private AssetBundle(string name, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, string[] names)
    {
        Name = name;
        _zip = zip;
        _entries = entries;
        _names = names;
    }

    private AssetBundle(string name, BundleEntryFile indexed)
    {
        Name = name;
        _indexed = indexed;
    }

    /// <summary>The bundle's name, as given when it was loaded (used in every error).</summary>
    public string Name { get; }

    /// <summary>
    /// Opens a bundle from its file bytes. Encrypted bundles need <see cref="AssetBundleDecryption.SetKey"/>.
    /// Throws <see cref="AssetBundleLoadException"/> naming the bundle for anything it refuses.
    /// </summary>
    public static AssetBundle LoadFromMemory(byte[] data, string name = "<memory>")
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] plain = data;
        if (AssetBundleCipher.IsEncrypted(data))
        {
            AssetBundleCipher cipher = AssetBundleDecryption.Cipher
                ?? throw new AssetBundleLoadException(name, "the bundle is encrypted and no decryption key is set");
            try
            {
                plain = cipher.Decrypt(data);
            }
            catch (CryptographicException e)
            {
                throw new AssetBundleLoadException(name, "decryption failed: the file is damaged, truncated or encrypted under another key", e);
            }
        }

        return Open(new MemoryStream(plain, writable: false), name, null);
    }

    /// <summary>
    /// The size of the chunks a bundle file is checked in (<see cref="OpenFile"/>): small enough
    /// that a small asset costs little more than its own bytes, large enough that a 500 MB hall's
    /// chunk hashes stay a few hundred KB of manifest.
    /// </summary>
    public const int ChunkSize = 64 * 1024;

    /// <summary>
    /// Opens a bundle file in place: the file stays open and each read takes only the chunks it
    /// needs (the central directory when opening, an entry's chunks when it loads), checking each
    /// against <paramref name="chunkHashes"/> (SHA-256 of every <paramref name="chunkSize"/>
    /// bytes of the file, concatenated) and decrypting it as it is read. A damaged chunk is
    /// refused when it is read. Empty hashes read unchecked: only for a file the caller has
    /// already checked whole. Throws <see cref="AssetBundleLoadException"/> or <see cref="IOException"/>.
    /// </summary>
    public static AssetBundle OpenFile(string path, string name, int chunkSize, ReadOnlyMemory<byte> chunkHashes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, AssetBundleCipher.HeaderSize);
        Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        BundleFileStream stream;
        try
        {
            stream = new BundleFileStream(file, name, chunkSize, chunkHashes);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return Open(stream, name, stream);
    }

    /// <summary>
    /// Opens a bundle file through its signed entry index (<see cref="BundleEntries"/>):
    /// <paramref name="assets"/> are its entry names in the index's order. No container directory
    /// is read: a load reads the file's header once and then only its entry, checked against the
    /// entry's hash before it is decrypted or inflated, so a damaged entry is refused when it is
    /// read. Throws <see cref="AssetBundleLoadException"/> or <see cref="IOException"/>.
    /// </summary>
    public static AssetBundle OpenIndexed(string path, string name, long size, IReadOnlyList<string> assets, ReadOnlyMemory<byte> index)
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var bundle = new AssetBundle(name, new BundleEntryFile(file, name, size, assets, index));
            Register(bundle);
            return bundle;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Bytes read from the bundle's file so far (zero for a bundle loaded from memory).</summary>
    public long FileBytesRead => _indexed?.FileBytesRead ?? _file?.FileBytesRead ?? 0;

    private static AssetBundle Open(Stream container, string name, BundleFileStream? file)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(container, ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            container.Dispose();
            throw new AssetBundleLoadException(name, "not a valid bundle container (damaged or truncated)", e);
        }
        catch
        {
            container.Dispose();
            throw;
        }

        try
        {
            if (zip.Entries.Count > MaxEntries)
                throw new AssetBundleLoadException(name, $"{zip.Entries.Count} entries exceed the bound of {MaxEntries}");
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long total = 0;
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                    continue; // directory record
                if (!IsSafeEntryName(entry.FullName))
                    throw new AssetBundleLoadException(name, $"entry name '{entry.FullName}' escapes the bundle");
                if (entry.Length > MaxEntrySize)
                    throw new AssetBundleLoadException(name, $"entry '{entry.FullName}' is {entry.Length} bytes, over the bound of {MaxEntrySize}");
                total += entry.Length;
                if (total > MaxTotalSize)
                    throw new AssetBundleLoadException(name, $"entries add up to more than the bound of {MaxTotalSize} bytes");
                if (!entries.TryAdd(entry.FullName, entry))
                    throw new AssetBundleLoadException(name, $"entry '{entry.FullName}' appears twice");
            }
            string[] names = [.. entries.Keys.Order(StringComparer.Ordinal)];
            var bundle = new AssetBundle(name, zip, entries, names) { _file = file };
            file?.ReleaseChunks();
            Register(bundle);
            return bundle;
        }
        catch (InvalidDataException e)
        {
            // The central directory is read here, on first use, not when the archive opens.
            zip.Dispose();
            throw new AssetBundleLoadException(name, "not a valid bundle container (damaged or truncated)", e);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static void Register(AssetBundle bundle)
    {
        lock (s_open)
        {
            // Bundles opened and dropped (a check at download, a reader for one load) leave dead
            // references: cleared whenever the list doubles, so it stays near the open count.
            if (s_open.Count >= s_openPruneAt)
            {
                s_open.RemoveAll(w => !w.TryGetTarget(out AssetBundle? b) || b._unloaded);
                s_openPruneAt = Math.Max(64, 2 * s_open.Count);
            }
            s_open.Add(new WeakReference<AssetBundle>(bundle));
        }
    }

    private static int s_openPruneAt = 64;

    private static int s_warmed;

    /// <summary>
    /// Reads a tiny indexed bundle file once (a stored and a deflated entry) and decrypts a block
    /// under the process's key when one is set, so the first asset a process loads does not pay
    /// for the reader's first use (its compilation, the hash, the block cipher, inflate). Once per
    /// process, on any thread; the file is written to the temporary folder and removed; it never throws.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmed, 1) != 0)
            return;
        string path = Path.Combine(Path.GetTempPath(), $"velko-warm-up-{Environment.ProcessId}-{Guid.NewGuid():N}.bundle");
        try
        {
            byte[] text = "warm up"u8.ToArray();
            var deflated = new MemoryStream();
            using (var deflate = new DeflateStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
                deflate.Write(text);
            byte[] file = [.. new byte[BundleEntries.HeaderBytes], .. text, .. deflated.ToArray()];
            byte[] index = new byte[2 * BundleEntries.RecordSize];
            (int Offset, int Stored, byte Method)[] entries =
                [(BundleEntries.HeaderBytes, text.Length, BundleEntries.Stored), (BundleEntries.HeaderBytes + text.Length, (int)deflated.Length, BundleEntries.Deflated)];
            for (int i = 0; i < entries.Length; i++)
            {
                Span<byte> r = index.AsSpan(i * BundleEntries.RecordSize, BundleEntries.RecordSize);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(r, (uint)entries[i].Offset);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(r[4..], (uint)entries[i].Stored);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(r[8..], (uint)text.Length);
                r[12] = entries[i].Method;
                SHA256.HashData([.. file.AsSpan(0, BundleEntries.HeaderBytes), .. file.AsSpan(entries[i].Offset, entries[i].Stored)], r[13..]);
            }
            File.WriteAllBytes(path, file);
            using (AssetBundle bundle = OpenIndexed(path, "warm-up", file.Length, ["a", "b"], index))
            {
                bundle.LoadEntry(0);
                bundle.LoadEntry(1);
            }
            if (AssetBundleDecryption.Cipher is { } cipher)
            {
                byte[] header = [.. "VKBE"u8, 1, .. new byte[AssetBundleCipher.HeaderSize - 5]];
                cipher.DecryptRange(header, 0, text, text);
            }
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or AssetBundleLoadException)
        {
            // Only a warm-up: a real read reports its own failure.
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary file the system's own cleaning removes.
            }
        }
    }

    /// <summary>
    /// Loads the entry at <paramref name="index"/> of the names a bundle was opened with
    /// (<see cref="OpenIndexed"/>): a caller that knows the place finds it without a name lookup.
    /// Throws <see cref="ArgumentOutOfRangeException"/> for another bundle or a place outside the names.
    /// </summary>
    public byte[] LoadEntry(int index)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_unloaded, this);
            if (_indexed is null || (uint)index >= (uint)_indexed.Assets.Count)
                throw new ArgumentOutOfRangeException(nameof(index), $"asset bundle '{Name}' has no indexed entry {index}");
            return _indexed.Read(index);
        }
    }

    /// <summary>
    /// Whether an entry name stays inside the bundle: relative, forward slashes only, no empty,
    /// "." or ".." segment, no drive letter or other colon, no control characters.
    /// </summary>
    public static bool IsSafeEntryName(string entryName)
    {
        if (string.IsNullOrEmpty(entryName) || entryName.Length > 1024)
            return false;
        foreach (char c in entryName)
        {
            if (c < ' ' || c == '\\' || c == ':')
                return false;
        }
        if (entryName[0] == '/')
            return false;
        foreach (string segment in entryName.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>Every asset path in the bundle, in ordinal order.</summary>
    public string[] GetAllAssetNames() => [.. Names];

    /// <summary>Whether the bundle holds an asset with exactly this path.</summary>
    public bool Contains(string assetPath)
    {
        if (_entries is not null)
            return _entries.ContainsKey(assetPath);
        lock (_gate)
            return _indexed!.IndexOf(assetPath) >= 0;
    }

    private string[] Names
    {
        get
        {
            if (_names is null)
            {
                lock (_gate)
                    _names ??= [.. _indexed!.Assets.Distinct().Order(StringComparer.Ordinal)];
            }
            return _names;
        }
    }

    /// <summary>
    /// Finds an asset by its full path, or else by its file name with or without extension
    /// (ignoring case); null when there is none or the short name is ambiguous.
    /// </summary>
    public string? ResolveAssetName(string name)
    {
        if (Contains(name))
            return name;
        string? found = null;
        foreach (string path in Names)
        {
            string file = Path.GetFileName(path);
            if (file.Equals(name, StringComparison.OrdinalIgnoreCase) ||
                AssetKinds.StripExtension(file).Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                if (found is not null)
                    return null;
                found = path;
            }
        }
        return found;
    }

    /// <summary>The raw bytes of an asset. Throws <see cref="FileNotFoundException"/> when absent.</summary>
    public byte[] LoadBytes(string assetPath)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_unloaded, this);
            if (_indexed is not null)
            {
                int index = _indexed.IndexOf(assetPath);
                return index >= 0 ? _indexed.Read(index)
                    : throw new FileNotFoundException($"asset bundle '{Name}' has no asset '{assetPath}'", assetPath);
            }
            if (!_entries!.TryGetValue(assetPath, out ZipArchiveEntry? entry))
                throw new FileNotFoundException($"asset bundle '{Name}' has no asset '{assetPath}'", assetPath);
            try
            {
                using Stream input = entry.Open();
                // The declared length was bounded at open; read no further than it says. The buffer
                // grows with what really arrives, so a header that lies costs no more than its data.
                byte[] buffer = new byte[Math.Min(entry.Length, InitialReadBuffer)];
                int read = 0;
                while (true)
                {
                    if (read == buffer.Length)
                    {
                        if (read == entry.Length)
                            break;
                        Array.Resize(ref buffer, (int)Math.Min(entry.Length, 2L * buffer.Length));
                    }
                    int n = input.Read(buffer, read, buffer.Length - read);
                    if (n == 0)
                        throw new AssetBundleLoadException(Name, $"entry '{assetPath}' is shorter than its declared {entry.Length} bytes");
                    read += n;
                }
                if (input.ReadByte() != -1)
                    throw new AssetBundleLoadException(Name, $"entry '{assetPath}' is longer than its declared {entry.Length} bytes");
                // The container reader checks nothing per entry: without this, damage reads as content.
                if (Crc32.Compute(buffer) != entry.Crc32)
                    throw new AssetBundleLoadException(Name, $"entry '{assetPath}' is damaged: its CRC-32 does not match");
                return buffer;
            }
            catch (InvalidDataException e)
            {
                throw new AssetBundleLoadException(Name, $"entry '{assetPath}' is damaged", e);
            }
            finally
            {
                _file?.ReleaseChunks();
            }
        }
    }

    /// <summary>
    /// Reads and inflates every entry in full (each within the entry bounds) and checks its
    /// CRC-32: what a bundle must pass before it may replace a working one. Throws
    /// <see cref="AssetBundleLoadException"/> naming the first entry that fails.
    /// </summary>
    public void ReadAllEntries()
    {
        foreach (string path in Names)
            LoadBytes(path);
    }

    /// <summary>
    /// Loads an asset as the engine object of its kind (see <see cref="AssetKinds"/>), the same
    /// object on every call. Null when the bundle has no such asset or it is not a <typeparamref name="T"/>.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Non-generic <see cref="LoadAsset{T}"/>.</summary>
    public object? LoadAsset(string name, Type type)
    {
        object? asset = LoadAssetWithSubAssets(name)?.Main;
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>An asset with its sub-assets, imported once; null when the bundle has no such asset.</summary>
    public ImportedAsset? LoadAssetWithSubAssets(string name)
    {
        string? path = ResolveAssetName(name);
        if (path is null)
            return null;
        lock (_gate)
        {
            if (!_loaded.TryGetValue(path, out ImportedAsset? asset))
            {
                if (!(_released.Remove(path, out WeakReference<ImportedAsset>? weak) && weak.TryGetTarget(out asset)))
                    asset = AssetKinds.Import(path, LoadBytes(path), this);
                _loaded[path] = asset;
            }
            return asset;
        }
    }

    /// <inheritdoc />
    public byte[]? TryReadBytes(string assetPath) => Contains(assetPath) ? LoadBytes(assetPath) : null;

    /// <summary>
    /// Lets go of this bundle's imported assets: the objects stay with whoever holds them (a later
    /// load returns the same object while one does) and the rest become garbage.
    /// </summary>
    public void ReleaseUnusedImports()
    {
        lock (_gate)
        {
            foreach ((string path, ImportedAsset? asset) in _loaded)
            {
                if (asset is not null)
                    _released[path] = new WeakReference<ImportedAsset>(asset);
            }
            _loaded.Clear();
            foreach (string path in _released.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
                _released.Remove(path);
        }
    }

    /// <summary><see cref="ReleaseUnusedImports"/> on every open bundle.</summary>
    public static void UnloadUnusedImports()
    {
        List<AssetBundle> open = new();
        lock (s_open)
        {
            s_open.RemoveAll(w => !w.TryGetTarget(out AssetBundle? b) || b._unloaded);
            foreach (WeakReference<AssetBundle> w in s_open)
            {
                if (w.TryGetTarget(out AssetBundle? b))
                    open.Add(b);
            }
        }
        foreach (AssetBundle b in open)
            b.ReleaseUnusedImports();
    }

    /// <summary>Releases the container. Objects already loaded stay usable.</summary>
    public void Unload()
    {
        lock (_gate)
        {
            if (_unloaded)
                return;
            _unloaded = true;
            _zip?.Dispose();
            _indexed?.Dispose();
        }
    }

    /// <inheritdoc />
    public void Dispose() => Unload();
}
