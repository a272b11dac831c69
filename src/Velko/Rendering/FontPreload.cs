namespace Velko;

/// <summary>Reads fonts ahead of their first use, for a launch that has other things to wait on.</summary>
public static class FontPreload
{
    /// <summary>
    /// Reads the default font and its fallbacks on a pool thread and returns at once, so that the first
    /// text measured (the start scene's, in the first frame) finds them parsed. A file that cannot be
    /// read is left to its first use, which reports it as ever.
    /// </summary>
    public static Task Default() => Font.Preload([Font.DefaultPath, .. Font.DefaultFallbackPaths]);
}
