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
        var info = new FileInfo(real);
        return info.Exists && info.LinkTarget is null && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0 ? real : null;
    }

    /// <summary>The path with every link along it resolved, segment by segment (a missing part stays as written).</summary>
    private static string RealPath(string fullPath)
    {
        string current = Path.GetPathRoot(fullPath)!;
        foreach (string segment in fullPath[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, segment);
            FileSystemInfo? target = null;
            if (Directory.Exists(next) || File.Exists(next))
                target = new FileInfo(next).ResolveLinkTarget(returnFinalTarget: true) ?? new DirectoryInfo(next).ResolveLinkTarget(returnFinalTarget: true);
            current = target is null ? next : Path.GetFullPath(target.FullName);
        }
        return current;
    }
}
