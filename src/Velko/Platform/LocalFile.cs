namespace Velko;

/// <summary>
/// Reading and checking files the user or a command line names: only regular files, a bounded
/// number of bytes, and a refusal that says what the path really is (a folder, a device, a
/// FIFO) instead of a hang or a read that never ends.
/// </summary>
public static class LocalFile
{
    /// <summary>What a path names, after links (or, with <c>followLinks</c> false, the link itself).</summary>
    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        Link,
        Other,
    }

    /// <summary>The kind of file at <paramref name="path"/>.</summary>
    public static unsafe Kind KindOf(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux())
        {
            byte* buffer = stackalloc byte[LibC.StatxSize];
            try
            {
                if (LibC.statx(LibC.AT_FDCWD, path, followLinks ? 0 : LibC.AT_SYMLINK_NOFOLLOW, LibC.STATX_TYPE, buffer) != 0)
                    return Kind.Missing;
                int type = *(ushort*)(buffer + LibC.StatxModeOffset) & LibC.S_IFMT;
                return type switch
                {
                    LibC.S_IFREG => Kind.Regular,
                    LibC.S_IFDIR => Kind.Directory,
                    LibC.S_IFLNK => Kind.Link,
                    _ => Kind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library: what .NET itself can tell follows.
            }
        }
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
            info = new DirectoryInfo(path);
        if (!info.Exists && info.LinkTarget is null)
            return Kind.Missing;
        if (!followLinks && info.LinkTarget is not null)
            return Kind.Link;
        return info is DirectoryInfo ? Kind.Directory : Kind.Regular;
    }

    /// <summary>Words for a kind in an error: "a folder", "not a regular file (a device, FIFO or socket)".</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Missing => "does not exist",
        Kind.Directory => "is a folder, not a file",
        Kind.Link => "is a symbolic link",
        Kind.Other => "is not a regular file (a device, FIFO or socket)",
        _ => "is a regular file",
    };

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>. Throws
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) naming the path and
    /// why: missing, not a regular file, or over the bound, which is checked before and while reading.
    /// </summary>
    public static byte[] ReadBounded(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength);
        Kind kind = KindOf(path);
        if (kind != Kind.Regular)
        {
            if (kind == Kind.Missing)
                throw new FileNotFoundException($"{path} does not exist", path);
            throw new IOException($"{path} {Describe(kind)}");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (!stream.CanSeek)
            throw new IOException($"{path} {Describe(Kind.Other)}"); // it changed since the check
        if (stream.Length > maxBytes)
            throw new IOException($"{path} is {stream.Length} bytes, over the bound of {maxBytes}");
        var buffer = new byte[stream.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
                return buffer[..read];
            read += n;
        }
        // A file that grows while it is read is cut at its length when it was opened.
        return buffer;
    }

    /// <summary>The text of a regular UTF-8 file of at most <paramref name="maxBytes"/>; throws as <see cref="ReadBounded"/>.</summary>
    public static string ReadTextBounded(string path, long maxBytes)
    {
        byte[] bytes = ReadBounded(path, maxBytes);
        return new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
    }

    /// <summary>Most links followed for one path, as the system's own limit: a loop ends here.</summary>
    private const int MaxLinkHops = 40;

    /// <summary>
    /// A full path with every link along it resolved, the folders inside each link's target too, the
    /// way the system itself walks it (a missing part stays as written). A target is taken one link
    /// at a time, so "a -> dirlink/file" with "dirlink -> /etc" ends in /etc. Throws
    /// <see cref="IOException"/> past 40 links (a loop).
    /// </summary>
    public static string RealPath(string fullPath)
    {
        string root = Path.GetPathRoot(fullPath)!;
        var pending = new Stack<string>(Segments(fullPath[root.Length..]).Reverse());
        string current = root;
        int hops = 0;
        while (pending.TryPop(out string? segment))
        {
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, segment);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops)
                throw new IOException($"{fullPath}: more than {MaxLinkHops} links on the way");
            if (Path.IsPathRooted(target))
                current = Path.GetPathRoot(target)!;
            foreach (string part in Segments(target).Reverse())
                pending.Push(part);
        }
        return current;
    }

    private static string[] Segments(string path) => path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Whether <paramref name="path"/>, links resolved, is <paramref name="folder"/> or lies under it.</summary>
    public static bool IsUnder(string path, string folder)
    {
        string real = RealPath(Path.GetFullPath(path));
        string root = RealPath(Path.GetFullPath(folder)).TrimEnd(Path.DirectorySeparatorChar);
        return real == root || real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
