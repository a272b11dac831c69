/*
 * Checks the geometry of filled and tiled images by what their quads cover rather than by each
 * vertex. The constructor makes one image of 100 by 100 centred on the origin, and each test sets
 * its type and options before reading Vertices. Coverage reduces the mesh to an area and a
 * centroid, which together tell how much is filled and on which side.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class ImageTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly Image _image;

    public ImageTests()
    {
        _image = new GameObject("Image").AddComponent<Image>();
        _image.RectTransform.SizeDelta = new Vector2(100, 100); // (−50, −50) to (50, 50)
    }

    public void Dispose() => _player.Dispose();

    /// <summary>Area and centroid of what the quads cover (a triangle is a quad with a repeated corner).</summary>
    private (float Area, Vector2 Centroid) Coverage()
    {
        IReadOnlyList<UIVertex> v = _image.Vertices;
        float area = 0f;
        Vector2 sum = Vector2.Zero;
        // Each quad is split into triangles 0-1-2 and 0-2-3. A repeated corner gives one of them
        // zero area, so it adds nothing to either sum.
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            for (int t = 0; t < 2; t++)
            {
                Vector3 a = v[q].Position, b = v[q + 1 + t].Position, c = v[q + 2 + t].Position;
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // The absolute value makes the result independent of winding. Overlapping quads
                // count twice, so an area that matches also speaks against overlap.
                float ta = Math.Abs(cross) / 2f;
                area += ta;
                sum += new Vector2((a.X + b.X + c.X) / 3f, (a.Y + b.Y + c.Y) / 3f) * ta;
            }
        }
        // The sum holds centroids weighted by area, so it is divided by the total; an empty mesh
        // returns zero instead of dividing by zero.
        return (area, area > 0 ? sum * (1f / area) : Vector2.Zero);
    }

    /// <summary>
    /// Expected areas are shares of 10000. For the half-filled Radial90 row the shape is the
    /// triangle (-50, -50), (50, -50), (50, 50), whose centroid is (50/3, -50/3), about (16.67,
    /// -16.67).
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 2500f, -25f, -25f)]  // from the bottom, clockwise: the bottom-left quarter
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, 2500f, 25f, -25f)]  // counter-clockwise: the bottom-right quarter
    [InlineData(FillMethod.Radial360, 2, true, 0.5f, 5000f, 25f, 0f)]      // from the top, clockwise: the right half
    [InlineData(FillMethod.Radial360, 1, true, 1f, 10000f, 0f, 0f)]        // full
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 5000f, -25f, 0f)]     // around the bottom edge: the left half
    [InlineData(FillMethod.Radial90, 0, false, 0.5f, 5000f, 16.67f, -16.67f)] // around the bottom-left corner: below the diagonal
    [InlineData(FillMethod.Radial90, 2, true, 1f, 10000f, 0f, 0f)]
    public void A_radial_fill_covers_the_sector_of_its_origin_and_direction(FillMethod method, int origin, bool clockwise, float fill,
        float area, float cx, float cy)
    {
        _image.Type = ImageType.Filled;
        _image.FillMethod = method;
        _image.FillOrigin = origin;
        _image.FillClockwise = clockwise;
        _image.FillAmount = fill;

        (float covered, Vector2 centroid) = Coverage();
        // The last argument is the number of decimals compared: whole units for the area, one
        // decimal for the centroid.
        Assert.Equal(area, covered, 0);
        Assert.Equal(cx, centroid.X, 1);
        Assert.Equal(cy, centroid.Y, 1);
    }

    [Fact]
    public void A_tiled_sprite_repeats_at_its_size_and_cuts_the_last_tiles()
    {
        _image.Sprite = Sprite.Create(new Texture2D(40, 30), new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f));
        _image.Type = ImageType.Tiled;

        IReadOnlyList<UIVertex> v = _image.Vertices;
        Assert.Equal(3 * 4 * 4, v.Count); // 3 columns (40, 40, 20) by 4 rows (30, 30, 30, 10)
        // The last quad is the top-right tile, and the third vertex from the end is index 1 of
        // that quad, its top-right corner.
        UIVertex lastTopRight = v[^3];
        Assert.Equal(new Vector3(50, 50, 0), lastTopRight.Position);
        // The cut tile shows 20 of 40 pixels across and 10 of 30 up, hence 1/2 and 1/3.
        Assert.Equal(new Vector2(0.5f, 1f / 3f), lastTopRight.Uv0);
        Assert.Equal(10000f, Coverage().Area, 0);
    }
}
