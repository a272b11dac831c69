/*
 * Draws a red square under a round mask in a real window and judges the result from the pixels of
 * a screenshot. The test itself only starts the scene by method name in a child process and
 * expects exit code 0. The child builds the scene, runs a few frames, closes the window and then
 * reads the image back; a failed pixel check there throws, which reaches the test through the exit
 * code and output.
 */
using Integration.Tests.Support;
using Velko;
using Velko.Raylib;
using Velko.UI;

namespace Integration.Tests;

/// <summary>A sprite mask drawn in a real window: a square photo under a round mask shows as a disc.</summary>
public sealed class MaskWindowTests
{
    [NeedsDisplayFact]
    public void A_square_image_under_a_round_mask_is_drawn_round()
    {
        // With CORVANE_SHOTS set, the picture is kept in that folder, created if needed. Otherwise
        // it goes to the temp folder and the child deletes it after the checks.
        string dir = Environment.GetEnvironmentVariable("CORVANE_SHOTS") is { Length: > 0 } keep
            ? Directory.CreateDirectory(keep).FullName : Path.GetTempPath();
        (int code, string output) = ChildProgram.Run(nameof(DrawMaskedSquare), dir);
        Assert.True(code == 0, output);
    }

    /// <summary>The mask scene, run in a child process (<see cref="ChildProgram"/>): throws when the square is not drawn round.</summary>
    internal static void DrawMaskedSquare(string dir)
    {
        // The process id keeps runs that share a folder from overwriting each other's picture.
        string shot = Path.Combine(dir, $"mask-{Environment.ProcessId}.png");
        using (var window = new RaylibWindowBackend(new RaylibWindowOptions { Width = 400, Height = 300, Screenshots = [(3, shot)] }))
        using (var player = new Player(new PlayerOptions { Renderer = window }))
        {
            var disc = new Texture2D(64, 64);
            for (int y = 0; y < 64; y++)
            {
                // 31.5 is the middle of indexes 0 to 63. Texel (0, 31) gives 992.5, within 1024,
                // and is white; corner (0, 0) gives 1984.5 and is transparent.
                for (int x = 0; x < 64; x++)
                    disc.SetPixel(x, y, (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) <= 32f * 32f ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var avatar = new GameObject("Avatar");
            avatar.Transform.SetParent(canvas.Transform, false);
            var ring = avatar.AddComponent<Image>();
            ring.Color = new Color(0.1f, 0.1f, 0.5f, 1f);
            ring.Sprite = Sprite.Create(disc);
            ring.RectTransform.SizeDelta = new Vector2(200, 200);
            // The blue disc only lends its shape to the mask and isn't drawn itself.
            avatar.AddComponent<Mask>().ShowMaskGraphic = false;
            var photo = new GameObject("Photo");
            // The photo must be a child of the masked object to be clipped. It has the same size
            // as the mask, so unclipped it would fill the corners too.
            photo.Transform.SetParent(avatar.Transform, false);
            var square = photo.AddComponent<Image>();
            square.Color = new Color(1f, 0f, 0f, 1f);
            square.RectTransform.SizeDelta = new Vector2(200, 200);
            player.RunFrames(5);
        }
        try
        {
            Texture2D png = Texture2D.FromImage(File.ReadAllBytes(shot));
            Color32 Pixel(int x, int y) => png.GetPixel32(x, y);
            // The square spans 100..300 x 50..250; the disc of radius 100 is centred on 200, 150.
            Assert.True(Pixel(200, 150).R > 200, $"the centre is {Pixel(200, 150)}, not red");
            // 80 pixels from the centre, inside the radius of 100.
            Assert.True(Pixel(280, 150).R > 200, $"inside the rim, {Pixel(280, 150)}");
            // 92 pixels off on both axes is about 130 from the centre: within the square but
            // outside the disc. The point checked next is the opposite corner.
            Assert.True(Pixel(108, 58).R < 60, $"the square's corner is drawn outside the disc: {Pixel(108, 58)}");
            Assert.True(Pixel(292, 242).R < 60, $"the square's corner is drawn outside the disc: {Pixel(292, 242)}");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("CORVANE_SHOTS") is not { Length: > 0 })
                File.Delete(shot);
        }
    }
}
