using StbImageSharp;
using StbImageWriteSharp;

namespace Velko;

/// <summary>
/// An RGBA image in memory. Pixels are kept readable; the window backend uploads them lazily and again
/// whenever <see cref="Version"/> changes. Pixel coordinates count from the bottom-left corner.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a texture size.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Changes whenever the pixels change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The pixels as RGBA bytes, top row first (the order image files and GPUs use).</summary>
    public ReadOnlySpan<byte> RawData => _pixels;

    /// <summary>A 1x1 white texture, for untextured quads.</summary>
    public static Texture2D White { get; } = CreateWhite();

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. Returns false (texture unchanged) for data
    /// that is not an image or declares more than <see cref="ImageHeader.MaxPixels"/> pixels.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ImageHeader.CheckSize(data) is { } tooLarge)
        {
            EngineLog.Warning($"LoadImage: {tooLarge}; it is not decoded.");
            return false;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Warning($"LoadImage: the {data.Length} bytes are not a PNG or JPEG image ({e.Message}).");
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Data;
        Version++;
        return true;
    }

    /// <summary>A texture decoded from PNG or JPEG bytes.</summary>
    public static Texture2D FromImage(byte[] data)
    {
        var t = new Texture2D(1, 1);
        if (!t.LoadImage(data))
            throw new InvalidDataException($"The {data.Length} bytes are not a PNG or JPEG image.");
        return t;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color)
    {
        Color32 c = color;
        int i = Index(x, y);
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
        _pixels[i + 3] = c.A;
    }

    /// <summary>Every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                result[y * Width + x] = GetPixel32(x, y);
        }
        return result;
    }

    /// <summary>Marks pixel edits as done, so the backend uploads them.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} texture.");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White" };
        t._pixels.AsSpan().Fill(255);
        return t;
    }

    internal override void DestroyNow() => MarkDestroyed();
}
