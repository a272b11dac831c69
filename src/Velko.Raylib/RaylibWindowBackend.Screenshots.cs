using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace Velko.Raylib;

/// <summary>Frames saved as PNG files: the one of <see cref="RaylibWindowOptions.ScreenshotPath"/>, the numbered list and the ones asked for with <see cref="RequestScreenshot"/>.</summary>
public sealed partial class RaylibWindowBackend
{
    private void TakeScreenshots(Player player)
    {
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && player.FrameCount >= _options.ScreenshotFrame)
        {
            _screenshotTaken = true;
            SaveScreenshot(path);
        }
        while (_requested.TryDequeue(out string? requested))
            SaveScreenshot(requested);
        for (int i = 0; i < _options.Screenshots.Count; i++)
        {
            (int frame, string file) = _options.Screenshots[i];
            if (frame == player.FrameCount)
                SaveScreenshot(file);
        }
    }

    // A frame that saves a picture is drawn in full, even when it shows what the last one showed.
    private bool ScreenshotDue(Player player)
    {
        if (_requested.Count > 0 || (_options.ScreenshotPath is not null && !_screenshotTaken && player.FrameCount >= _options.ScreenshotFrame))
            return true;
        for (int i = 0; i < _options.Screenshots.Count; i++)
        {
            if (_options.Screenshots[i].Frame == player.FrameCount)
                return true;
        }
        return false;
    }

    /// <summary>Saves a PNG of the next frame presented to <paramref name="path"/>. Main thread.</summary>
    public void RequestScreenshot(string path) => _requested.Enqueue(path);

    private readonly Queue<string> _requested = new();

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Rl.LoadImageFromScreen();
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            // The writer follows links and opens what it is given: only a new or a regular file.
            LocalFile.Kind kind = LocalFile.KindOf(full, followLinks: false);
            if (kind is not (LocalFile.Kind.Missing or LocalFile.Kind.Regular))
            {
                EngineLog.Error($"Screenshot could not be written to {full}: it {LocalFile.Describe(kind)}.");
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Rl.ExportImage(image, full))
            {
                ScreenshotSaved = full;
                EngineLog.Info($"Screenshot saved to {full}");
            }
            else
                EngineLog.Error($"Screenshot could not be written to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A parent that is a file, a folder that cannot be made: the hall goes on without the picture.
            EngineLog.Error($"Screenshot could not be written to {full}: {e.Message}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
