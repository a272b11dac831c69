namespace Velko.Raylib;

/// <summary>How the window backend opens its window.</summary>
public sealed class RaylibWindowOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The window's title bar text.</summary>
    public string Title { get; init; } = "Corvane";

    /// <summary>Where to save a screenshot (PNG), or null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame whose picture the screenshot keeps.</summary>
    public int ScreenshotFrame { get; init; } = 5;

    /// <summary>More screenshots in the same run: each frame number with the PNG file its picture goes to.</summary>
    public IReadOnlyList<(int Frame, string Path)> Screenshots { get; init; } = [];

    /// <summary>
    /// Window pixels per layout pixel on this display (2 on a HiDPI screen): the screen's density is 96 dpi
    /// times this, so canvases of constant physical size grow with it, and canvases that scale with the
    /// screen's size draw their layout at the window's full pixel count, glyphs rasterised at that size.
    /// </summary>
    public float Scale { get; init; } = 1f;

    /// <summary>
    /// Multisampling asked for, in samples per pixel (the quality settings' AntiAliasing): 0 draws without;
    /// any other count opens the window with 4x multisampling, the only kind Raylib offers. Read once, when
    /// the window opens.
    /// </summary>
    public int AntiAliasing { get; init; }

    /// <summary>Pixel size glyphs are rasterised at; text of other sizes is scaled from it.</summary>
    public int GlyphBaseSize { get; init; } = 64;
}
