namespace Velko;

/// <summary>Draws the player's frames. The headless backend records them; the window backend draws them.</summary>
public interface IRenderBackend
{
    /// <summary>
    /// Called once by the player this backend draws for, as it is made: a window backend connects the
    /// player's screen, input, clipboard and device facts to the window here.
    /// </summary>
    void Attach(Player player)
    {
    }

    /// <summary>Draws the scenes (world sprites, canvases). Called once per frame after LateUpdate, on the main thread.</summary>
    void RenderFrame(Player player);

    /// <summary>
    /// Draws this frame's GUI labels and shows the frame. Called once per frame after OnGUI, on the main
    /// thread; a window backend also takes the window's events (input, focus, close) here.
    /// </summary>
    void PresentFrame(Player player)
    {
    }

    /// <summary>
    /// Makes the backend's copies (GPU uploads) of <paramref name="textures"/> now, as a template that
    /// draws with them is loaded, so its first frame does not wait for them; they are kept until they
    /// have been drawn once. Main thread.
    /// </summary>
    void PrepareTextures(IReadOnlyCollection<Texture2D> textures)
    {
    }

    /// <summary>
    /// Frees the backend's copies (GPU uploads) of textures the last frame did not draw, except those
    /// prepared and not drawn yet; they are made again when drawn. Main thread.
    /// </summary>
    void UnloadUnusedTextures()
    {
    }

    /// <summary>
    /// Takes the input events that arrived since the last look, between frames while the loop waits, so that
    /// presses shorter than a frame are seen. Main thread.
    /// </summary>
    void PollInput(Player player)
    {
    }

    /// <summary>
    /// Shows the last frame again with a strip of <paramref name="text"/> over it and takes the window's
    /// events, while the frame loop is held (a script stopped in the debugger). Main thread.
    /// </summary>
    void PresentPaused(Player player, string text)
    {
    }
}
