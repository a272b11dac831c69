using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// GET "/bundles/{path}": regular files of one folder, read-only, no listings. A path is followed
/// through every link on the way; what it really names must be a regular file inside the folder.
/// </summary>
internal sealed class BundleService(string root)
{
    private readonly string _root = RealPath(Path.GetFullPath(root)).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    public string Root => _root;

    public IResult Handle(string? path)
    {
        string? file = Resolve(path);
        return file is null ? Results.NotFound() : Results.File(file, "application/octet-stream", enableRangeProcessing: true);
    }

    /// <summary>The real path of the file a request path names, or null when it is outside the folder, hidden or not a regular file.</summary>
    internal string? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0'))
            return null;
        // Dot segments (also "..") and hidden names are refused outright rather than normalised.
        if (path.Split('/').Any(segment => segment.Length == 0 || segment.StartsWith('.')))
            return null;
        string full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root, StringComparison.Ordinal))
            return null;
        string real;
        try
        {
            real = RealPath(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Links in the folder (to a file or to a folder on the way) must not lead out of it.
        if (!real.StartsWith(_root, StringComparison.Ordinal))
            return null;
        return Velko.LocalFile.KindOf(real, followLinks: false) == Velko.LocalFile.Kind.Regular ? real : null;
    }

    /// <summary>Most links followed for one path, as the system's own limit: a loop ends here.</summary>
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The path with every link along it resolved, the folders inside each link's target too, the
    /// way the system itself walks it (a missing part stays as written). A target is taken one link
    /// at a time, so "a -> dirlink/file" with "dirlink -> /etc" ends in /etc.
    /// </summary>
    internal static string RealPath(string fullPath)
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
}
