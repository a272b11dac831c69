using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace Velko.Raylib;

/// <summary>Frames saved as PNG files: the one of <see cref="RaylibWindowOptions.ScreenshotPath"/> and the numbered list.</summary>
public sealed partial class RaylibWindowBackend
{
    private void TakeScreenshots(Player player)
    {
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && player.FrameCount >= _options.ScreenshotFrame)
        {
            _screenshotTaken = true;
            SaveScreenshot(path);
        }
        for (int i = 0; i < _options.Screenshots.Count; i++)
        {
            (int frame, string file) = _options.Screenshots[i];
            if (frame == player.FrameCount)
                SaveScreenshot(file);
        }
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Rl.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Rl.ExportImage(image, full))
            {
                ScreenshotSaved = full;
                EngineLog.Info($"Screenshot saved to {full}");
            }
            else
                EngineLog.Error($"Screenshot could not be written to {full}.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
