/*
 * Turns a target name into fuzz targets lazily, constructing each when the caller's loop reaches
 * it; an unlisted name yields none.
 */
namespace Corvane.Fuzz;

/// <summary>The fuzz targets by name.</summary>
public static class Targets
{
    public static IEnumerable<FuzzTarget> Create(string which)
    {
        if (which is "manifest" or "all")
            yield return new ManifestTarget();
        if (which is "bundle" or "all")
            yield return new BundleTarget();
        if (which is "session" or "all")
            yield return new SessionTarget();
    }
}
