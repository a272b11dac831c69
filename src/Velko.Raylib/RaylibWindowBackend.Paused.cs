using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Velko.Raylib;

/// <summary>The window while the frame loop is held: the scene as it stands, a strip saying why, the window's events.</summary>
public sealed partial class RaylibWindowBackend
{
    private const int PausedStripHeight = 28;

    /// <inheritdoc />
    public void PresentPaused(Player player, string text)
    {
        // The scene is not moving, so drawing it again shows the last frame; input while held is dropped.
        RenderFrame(player);
        int w = Rl.GetScreenWidth();
        Rl.DrawRectangle(0, 0, w, PausedStripHeight, new RlColor(200, 140, 0, 230));
        int size = 20;
        int textWidth = Rl.MeasureText(text, size);
        Rl.DrawText(text, Math.Max(8, (w - textWidth) / 2), (PausedStripHeight - size) / 2, size, new RlColor(20, 20, 20, 255));
        Rl.EndDrawing();
        _drawing = false;
        _events?.Clear();
        LatchClose();
        if (_closeRequested)
            player.RequestQuit();
    }
}
