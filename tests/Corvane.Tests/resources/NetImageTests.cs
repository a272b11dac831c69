/*
 * Drives the image download and file-sprite calls of ResMgr against a loopback server, under a
 * headless player whose frames advance when a test runs them. The constructor points the cache
 * path at a fresh temporary directory, adds the component and runs one frame. A download test then
 * registers replies on the server, starts a request with the Lua function cb as its callback, and
 * pumps frames until the effect shows. Results are read from the Lua global calls, the saved file
 * and textureCache, which is keyed by save path.
 */
using Corvane.Tests.Support;
using StbImageWriteSharp;
using Tether;
using Velko;
using Velko.Assets.Tests.Support;
using Velko.UI;

namespace Corvane.Tests.Resources;

public sealed class NetImageTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LogCapture _log = new();
    private readonly LoopbackServer _server = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-netimage-").FullName;
    private readonly ResMgr _res;
    private readonly LuaState _lua = new();

    public NetImageTests()
    {
        // The cache path has to be set before the component runs its frame below, because that
        // frame creates SP_Head beneath it.
        Application.SetDataPaths(cachePath: _dir);
        _res = new GameObject("ResMgr").AddComponent<ResMgr>();
        _player.RunFrames(1);
        _lua.DoString("function cb(sprite) calls = (calls or 0) + 1; last = sprite end");
    }

    public void Dispose()
    {
        // The directory is deleted last, once the player that writes into it is gone.
        _lua.Dispose();
        _server.Dispose();
        _log.Dispose();
        _player.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The global stays nil until cb first runs; `or 0` lets a test compare the count before any
    /// callback.
    /// </summary>
    private double Calls => _lua.DoString("return calls or 0")[0] is double d ? d : 0;

    private static byte[] Png(int w, int h) => new Texture2D(w, h).EncodeToPNG();

    /// <summary>
    /// Encodes a black image: three zero bytes per pixel, so 16 by 8 needs 384 bytes.
    /// </summary>
    private static byte[] Jpeg(int w, int h)
    {
        var memory = new MemoryStream();
        new ImageWriter().WriteJpg(new byte[w * h * 3], w, h, ColorComponents.RedGreenBlue, memory, 90);
        return memory.ToArray();
    }

    /// <summary>Runs frames until the server has answered every request and its reply has been handled.</summary>
    private void Settle(int requests) =>
        _player.PumpUntil(() => _server.Requests.Count >= requests && _player.RunningTasks == 0, "the image requests handled", frameSeconds: null);

    [Fact]
    public void The_head_image_directory_is_created_on_the_first_frame()
    {
        Assert.True(Directory.Exists(_dir + "/SP_Head/"));
    }

    [Fact]
    public void A_jpeg_download_is_cached_called_back_and_stored_as_png()
    {
        _server.Set("head.jpg", 200, Jpeg(16, 8));
        string save = Path.Combine(_dir, "head.png");

        _res.SaveNetImage(_server.Url("head.jpg"), save, _lua.GetFunction("cb"));
        // Waits for the file and the callback together, so the test does not depend on which comes
        // first.
        _player.PumpUntil(() => File.Exists(save) && Calls == 1, "the saved image and its callback", frameSeconds: null);

        // The served body was a JPEG, so finding the PNG signature shows that the texture was
        // encoded again and the download was not copied as it came.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(save)[..4]);
        Assert.Equal((16, 8), (_res.textureCache[save].Width, _res.textureCache[save].Height));
    }

    [Fact]
    public void An_error_status_calls_nothing_writes_nothing_and_caches_nothing()
    {
        string save = Path.Combine(_dir, "missing.png");
        _res.SaveNetImage(_server.Url("missing.png"), save, _lua.GetFunction("cb"));
        _res.LoadNetImage(_server.Url("missing.png"), _lua.GetFunction("cb"));
        // No reply is registered for missing.png. Both requests must be answered first, or the
        // checks below would pass merely because nothing had happened yet.
        Settle(2);

        Assert.Equal(0, Calls);
        Assert.False(File.Exists(save));
        Assert.Empty(_res.textureCache);
    }

    [Fact]
    public void An_empty_url_does_nothing()
    {
        _res.LoadNetImage("", _lua.GetFunction("cb"));
        _res.SaveNetImage("", Path.Combine(_dir, "x.png"), _lua.GetFunction("cb"));
        // There is no event to wait for here, so a few frames give an unwanted request the chance
        // to go out.
        _player.RunFrames(5);

        Assert.Equal(0, Calls);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Saving_twice_to_one_path_keeps_the_first_texture_in_memory_and_the_second_on_disk()
    {
        string save = Path.Combine(_dir, "same.png");
        _server.Set("first.png", 200, Png(10, 10));
        _server.Set("second.png", 200, Png(20, 20));

        _res.SaveNetImage(_server.Url("first.png"), save, _lua.GetFunction("cb"));
        _player.PumpUntil(() => Calls == 1 && File.Exists(save), "the saved image and its callback", frameSeconds: null);
        _res.SaveNetImage(_server.Url("second.png"), save, _lua.GetFunction("cb"));
        // The file already exists from the first save, so its decoded width, 20 instead of 10, is
        // what shows that the second one has been written.
        _player.PumpUntil(() => Calls == 2 && Texture2D.FromImage(File.ReadAllBytes(save)).Width == 20, "the second image saved", frameSeconds: null);

        var img = new GameObject("img").AddComponent<Image>();
        _res.SetSpriteFromFile(img, save, 1, 1);
        // The sprite comes from the texture cached under this path by the first save, although the
        // file now holds the 20 pixel image.
        Assert.Equal(10, img.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_file_is_decoded_once_at_its_own_size_and_a_bad_file_leaves_the_image_alone()
    {
        string good = Path.Combine(_dir, "64.png");
        File.WriteAllBytes(good, Png(64, 64));
        var img = new GameObject("img").AddComponent<Image>();

        _res.SetSpriteFromFile(img, good, 1, 1);
        // The arguments 1, 1 do not shape the sprite: its rect is the full 64 by 64 of the decoded
        // file.
        Assert.Equal(new Rect(0, 0, 64, 64), img.Sprite!.Rect);
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f), (img.Sprite.Pivot, img.Sprite.PixelsPerUnit));
        File.Delete(good);
        _res.SetSpriteFromFile(img, good, 1, 1); // from the cache: the file is not read again
        Assert.True(_res.IsFileExist(good) is false);

        string bad = Path.Combine(_dir, "bad.png");
        File.WriteAllText(bad, "not an image");
        // Kept to show that a failed decode leaves the very same sprite object in place.
        Sprite before = img.Sprite;
        _res.SetSpriteFromFile(img, bad, 1, 1);
        Assert.Same(before, img.Sprite);
        Assert.Contains("加载图片失败 " + bad, _log.Of(LogType.Log));
        Assert.False(_res.textureCache.ContainsKey(bad));

        // An absent file throws, while one that cannot be decoded is logged and otherwise ignored.
        Assert.Throws<FileNotFoundException>(() => _res.SetSpriteFromFile(img, Path.Combine(_dir, "none.png"), 1, 1));
    }
}
