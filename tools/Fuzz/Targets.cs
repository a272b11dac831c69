/*
 * Maps a target name, or "all", to new fuzz target instances by filtering the name list and
 * switching on each match.
 */
namespace Corvane.Fuzz;

/// <summary>The fuzz targets by name.</summary>
public static class Targets
{
    /// <summary>Every target's name, in the order "all" runs them.</summary>
    public static readonly string[] Names = ["manifest", "bundle", "bundlefile", "session", "version", "cache", "floor", "input", "pb", "pbcompiled", "bytebuffer"];

    /// <summary>
    /// Runs lazily, so each enumeration constructs new targets; an unknown name yields an empty
    /// sequence, not an exception.
    /// </summary>
    public static IEnumerable<FuzzTarget> Create(string which)
    {
        foreach (string name in Names)
        {
            if (which != "all" && which != name)
                continue;
            // The default arm is how "bytebuffer" gets its target, so a name added to the list
            // needs its own arm here.
            yield return name switch
            {
                "manifest" => new ManifestTarget(),
                "bundle" => new BundleTarget(),
                "bundlefile" => new BundleFileTarget(),
                "session" => new SessionTarget(),
                "version" => new VersionTarget(),
                "cache" => new CacheTarget(),
                "floor" => new FloorTarget(),
                "input" => new InputScriptTarget(),
                "pb" => new PbTarget(),
                "pbcompiled" => new PbCompiledTarget(),
                _ => new ByteBufferTarget(),
            };
        }
    }
}
