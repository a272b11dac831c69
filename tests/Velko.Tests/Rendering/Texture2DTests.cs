/*
 * Checks loading images into a texture: a PNG round trip, and bytes or headers that must be
 * refused while size, pixels and Version stay as they were.
 */
namespace Velko.Tests.Rendering;

public sealed class Texture2DTests
{
    [Fact]
    public void Png_round_trips_pixels_with_the_origin_at_the_bottom_left()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);   // bottom-left
        t.SetPixel(2, 1, Color.Blue);  // top-right
        t.Apply();

        // Starts at another size, so the load has to take 3 by 2 from the file.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));

        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal((Color32)Color.Red, back.GetPixel32(0, 0));
        Assert.Equal((Color32)Color.Blue, back.GetPixel32(2, 1));
        // Raw data runs top row first: the blue pixel is the third of the first row.
        Assert.Equal(255, back.RawData[2 * 4 + 2]);
        Assert.True(back.Version > 0);
    }

    [Fact]
    public void Bytes_that_are_not_an_image_leave_the_texture_unchanged()
    {
        var t = new Texture2D(4, 4);
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Equal((4, 4, 0), (t.Width, t.Height, t.Version));
        // The rectangle runs from 2 to 6 in a texture 4 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(2, 2, 4, 4), Vector2.Zero));
    }

    [Theory]
    [InlineData(10000, "the image is 10000x10000, over the bound of 67108864 pixels")]
    [InlineData(20000, "the image header is not a known image, is damaged or declares a size too large to decode")]
    public void A_small_file_whose_header_declares_a_huge_picture_is_refused_before_decoding(int side, string why)
    {
        byte[] png = new Texture2D(1, 1).EncodeToPNG();
        // A PNG has 8 signature bytes, then a 4-byte length and a 4-byte chunk type, so the width
        // is at 16 and the height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), side); // IHDR width
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), side); // IHDR height
        var t = new Texture2D(4, 4);
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(t.LoadImage(png));

        // 10000 by 10000 pixels of 4 bytes would take 400 MB. The counter covers this thread
        // alone, so tests running elsewhere do not disturb it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the pixels were allocated");
        Assert.Equal(why, ImageHeader.CheckSize(png));
        Assert.Equal((4, 4, 0), (t.Width, t.Height, t.Version));
    }
}
