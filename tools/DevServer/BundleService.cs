using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// GET "/bundles/{path}": regular files of one folder, read-only, no listings, each with an ETag
/// (so a conditional request for an unchanged file is answered 304). A path is followed
/// through every link on the way; what it really names must be a regular file inside the folder.
/// </summary>
internal sealed class BundleService(string root)
{
    private readonly string _root = RealPath(Path.GetFullPath(root)).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    public string Root => _root;

    public IResult Handle(string? path)
    {
        string? file = Resolve(path);
        if (file is null)
            return Results.NotFound();
        // A tag from the file's length and time, as static hosts give: an unchanged manifest is
        // answered "not modified" to the client's conditional request.
        var info = new FileInfo(file);
        var tag = new Microsoft.Net.Http.Headers.EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        return Results.File(file, "application/octet-stream", entityTag: tag, enableRangeProcessing: true);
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

    private static string RealPath(string fullPath) => Velko.LocalFile.RealPath(fullPath);
}
