using StbImageSharp;

namespace Velko;

/// <summary>
/// An image file's size from its header, before anything is decoded: a small file can declare
/// a picture of gigabytes, so the pixel count is checked first.
/// </summary>
public static class ImageHeader
{
    /// <summary>
    /// Most pixels an image may decode to: 8192x8192, 256 MiB of RGBA, above the texture size
    /// many GPUs take and far above any picture the hall shows.
    /// </summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>The width and height the header declares, or null when it is not a known image header.</summary>
    public static (int Width, int Height)? SizeOf(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return ImageInfo.FromStream(new MemoryStream(data, writable: false)) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null when the header reads and its pixel count is within <paramref name="maxPixels"/>, else why
    /// not. A header the reader refuses (it also refuses sizes past 2^30 bytes) is not decoded either.
    /// </summary>
    public static string? CheckSize(byte[] data, long maxPixels = MaxPixels)
    {
        if (SizeOf(data) is not var (width, height))
            return "the image header is not a known image, is damaged or declares a size too large to decode";
        long pixels = (long)width * height;
        return pixels > maxPixels || width <= 0 || height <= 0
            ? $"the image is {width}x{height}, over the bound of {maxPixels} pixels"
            : null;
    }
}
