using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velko;

namespace Corvane;

/// <summary>
/// The folders a running player writes: the asset cache, the hall's saved state, crash reports and
/// log files under the data folder, downloaded images and fonts under the cache folder. Both are
/// named by the hall's identity ("halls/&lt;hall id&gt;" under the user's data and cache folders), so
/// two halls, or two checkouts signing with their own keys, never read each other's files. The data
/// folder is locked while a player runs; a second player of the same hall takes the next free one
/// ("&lt;hall id&gt;.2", "&lt;hall id&gt;.3", ...), so two running players never write one file.
/// Earlier builds kept everything straight in the user's folder; that is left as it was.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The folder of the user's data and cache folders that holds one folder per hall.</summary>
    public const string HallsFolder = "halls";

    /// <summary>The file in the data folder a running player holds locked.</summary>
    public const string LockFileName = "player.lock";

    /// <summary>The hall id when the build has neither a HallId nor a manifest key.</summary>
    public const string UnsignedHallId = "unsigned";

    /// <summary>
    /// Players of one hall that may run at once on one machine; beyond this the next one stops:
    /// that many is a launch loop gone wrong, not a developer's side-by-side runs.
    /// </summary>
    public const int MaxPlayersPerHall = 8;

    // Hex digits of the key's hash in the hall id: 64 bits tell halls apart and keep the path short.
    private const int KeyHashBytes = 8;

    private readonly FileStream _lock;

    /// <summary>The folder this player installed, held until the process ends; null before.</summary>
    public static DataFolder? Current { get; private set; }

    /// <summary>The hall's identity that names the folders.</summary>
    public string HallId { get; }

    /// <summary>The data folder (cache, saved state, logs), locked by this player.</summary>
    public string DataPath { get; }

    /// <summary>The cache folder (downloaded images, fonts).</summary>
    public string CachePath { get; }

    /// <summary>True when the hall's first folder was held by another player and this one took a later one.</summary>
    public bool IsExtra { get; }

    private DataFolder(string hallId, string dataPath, string cachePath, bool extra, FileStream lockFile)
    {
        HallId = hallId;
        DataPath = dataPath;
        CachePath = cachePath;
        IsExtra = extra;
        _lock = lockFile;
    }

    /// <summary>
    /// The hall's identity: the HallId setting when set, else a hash of the manifest signing key,
    /// else <see cref="UnsignedHallId"/>. The key's PEM armour and line breaks do not change it.
    /// </summary>
    public static string HallIdOf(BuildSettings settings)
    {
        if (!string.IsNullOrEmpty(settings.HallId))
            return settings.HallId;
        string key = settings.ManifestPublicKey.Trim();
        if (key.Length == 0)
            return UnsignedHallId;
        byte[] material = PemEncoding.TryFind(key, out PemFields pem)
            ? Convert.FromBase64String(key[pem.Base64Data])
            : Encoding.UTF8.GetBytes(key);
        return "key-" + Convert.ToHexStringLower(SHA256.HashData(material).AsSpan(0, KeyHashBytes));
    }

    /// <summary>
    /// Claims this hall's folders under the user's data and cache folders and points
    /// <see cref="Application.PersistentDataPath"/> and <see cref="Application.TemporaryCachePath"/>
    /// at them for the rest of the process. Call once, before anything reads those paths. The
    /// roots default to the user's folders (tests give their own).
    /// </summary>
    /// <exception cref="IOException">Every folder of the hall is held by a running player.</exception>
    public static DataFolder Install(BuildSettings settings, string? dataRoot = null, string? cacheRoot = null)
    {
        dataRoot ??= UserRoot("XDG_DATA_HOME", ".local/share");
        DataFolder folder = Claim(HallIdOf(settings), dataRoot, cacheRoot ?? UserRoot("XDG_CACHE_HOME", ".cache"));
        Application.SetDataPaths(persistentDataPath: folder.DataPath, cachePath: folder.CachePath);
        Current?.Dispose();
        Current = folder;
        if (folder.IsExtra)
            EngineLog.Info($"data folder: {FolderOf(Path.Combine(dataRoot, HallsFolder), folder.HallId, 1)} is in use by another running player; this one uses {folder.DataPath}");
        else
            EngineLog.Info($"data folder: {folder.DataPath}");
        return folder;
    }

    /// <summary>Takes the first of the hall's folders below the two roots that no running player holds.</summary>
    /// <exception cref="IOException">All <see cref="MaxPlayersPerHall"/> folders are held.</exception>
    public static DataFolder Claim(string hallId, string dataRoot, string cacheRoot)
    {
        string dataHalls = Path.Combine(dataRoot, HallsFolder);
        string cacheHalls = Path.Combine(cacheRoot, HallsFolder);
        for (int n = 1; n <= MaxPlayersPerHall; n++)
        {
            string data = FolderOf(dataHalls, hallId, n);
            Directory.CreateDirectory(data);
            if (TryLock(Path.Combine(data, LockFileName)) is FileStream held)
                return new DataFolder(hallId, data, FolderOf(cacheHalls, hallId, n), n > 1, held);
        }
        throw new IOException(
            $"all {MaxPlayersPerHall} data folders of hall {hallId} ({FolderOf(dataHalls, hallId, 1)} and its .2 to .{MaxPlayersPerHall}) are in use by running players; close one of them and start again.");
    }

    // The user's own folders of the app, where the engine's data paths point until a folder is installed.
    private static string UserRoot(string variable, string fallback)
    {
        string? root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "corvane");
    }

    private static string FolderOf(string halls, string hallId, int n) =>
        Path.Combine(halls, n == 1 ? hallId : hallId + "." + n.ToString(CultureInfo.InvariantCulture));

    // An exclusive open is an advisory lock on the file that the system drops when the process
    // ends, however it ends, so a crashed player never leaves its folder taken.
    private static FileStream? TryLock(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        try
        {
            // For whoever looks: which process holds the folder.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk leaves the note out; the lock is what counts.
        }
        return stream;
    }

    /// <summary>Lets the folder go: the next player may take it.</summary>
    public void Dispose()
    {
        _lock.Dispose();
        if (ReferenceEquals(Current, this))
            Current = null;
    }
}
