using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>GET "/bundles/{path}": the files of one folder, read-only, nothing outside it, no listings.</summary>
internal sealed class BundleService(string root)
{
    private readonly string _root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    public string Root => _root;

    public IResult Handle(string? path)
    {
        string? file = Resolve(path);
        return file is null ? Results.NotFound() : Results.File(file, "application/octet-stream", enableRangeProcessing: true);
    }

    /// <summary>The file a request path names, or null when it is outside the folder, hidden or not a file.</summary>
    internal string? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0'))
            return null;
        // Dot segments (also "..") and hidden names are refused outright rather than normalised.
        if (path.Split('/').Any(segment => segment.Length == 0 || segment.StartsWith('.')))
            return null;
        string full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        // A link inside the folder must not lead out of it.
        if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is FileSystemInfo target &&
            !Path.GetFullPath(target.FullName).StartsWith(_root, StringComparison.Ordinal))
            return null;
        return full;
    }
}
