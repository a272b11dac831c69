using System.Collections;
using Tether;
using Velko;
using Velko.UI;

namespace Corvane;

public partial class ResMgr
{
    /// <summary>
    /// Downloads an image, caches its texture under <paramref name="savePath"/> (the first one
    /// stays), calls <paramref name="callback"/> with a sprite of it and stores it there as PNG.
    /// A failed download does nothing at all.
    /// </summary>
    public void SaveNetImage(string url, string savePath, [LuaStubType("fun(sprite: Velko.Sprite)")] LuaFunction? callback = null) =>
        StartCoroutine(_SaveNetTexture(url, savePath, callback));

    /// <summary>Downloads an image and calls <paramref name="callback"/> with a sprite of it; nothing is kept.</summary>
    public void LoadNetImage(string url, [LuaStubType("fun(sprite: Velko.Sprite)")] LuaFunction? callback = null) => StartCoroutine(_GetTexture(url, callback));

    /// <summary>
    /// Sets <paramref name="img"/>'s sprite from the texture cached under <paramref name="path"/>,
    /// else from the image file there (decoded once, then cached). A missing file is an error; a
    /// file that is not an image logs "加载图片失败 " + path and leaves the image alone.
    /// </summary>
    public void SetSpriteFromFile(Image img, string path, int width, int height)
    {
        if (!textureCache.TryGetValue(path, out Texture2D? texture))
        {
            byte[] bytes;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read))
            {
                bytes = new byte[file.Length];
                try
                {
                    int read = 0;
                    while (read < bytes.Length)
                    {
                        int n = file.Read(bytes, read, bytes.Length - read);
                        if (n == 0)
                            break;
                        read += n;
                    }
                }
                catch (IOException e)
                {
                    EngineLog.Info(e.ToString());
                }
            }
            texture = new Texture2D(width, height);
            if (!texture.LoadImage(bytes))
            {
                EngineLog.Info("加载图片失败 " + path);
                return;
            }
            textureCache[path] = texture;
        }
        img.Sprite = SpriteOf(texture);
    }

    /// <summary>Whether a file exists at <paramref name="path"/>.</summary>
    public bool IsFileExist(string path) => File.Exists(path);

    private IEnumerator _SaveNetTexture(string url, string savePath, LuaFunction? callback)
    {
        if (url == "")
            yield break;
        using WebRequest request = WebRequest.GetTexture(url).Send();
        yield return request;
        Texture2D? texture = DecodeDownload(request);
        if (texture is null)
            yield break;
        textureCache.TryAdd(savePath, texture);
        if (callback is { IsAlive: true })
            callback.Call(SpriteOf(texture));
        byte[] png = texture.EncodeToPNG();
        using var file = new FileStream(savePath, FileMode.Create, FileAccess.Write);
        file.Write(png);
        file.Flush();
    }

    private IEnumerator _GetTexture(string url, LuaFunction? callback)
    {
        if (url == "")
            yield break;
        using WebRequest request = WebRequest.GetTexture(url).Send();
        yield return request;
        Texture2D? texture = DecodeDownload(request);
        if (texture is not null && callback is { IsAlive: true })
            callback.Call(SpriteOf(texture));
    }

    // Transport failures and HTTP error statuses are silent: no texture, so nothing follows.
    private static Texture2D? DecodeDownload(WebRequest request)
    {
        if (request.Error is not null)
            return null;
        var texture = new Texture2D(2, 2);
        return texture.LoadImage(request.Data) ? texture : null;
    }

    private static Sprite SpriteOf(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
}
