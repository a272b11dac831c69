/*
 * Checks how a polygon collider tells convex from concave outlines, and what a concave one still
 * does: it stays out of contacts and logs an error, but answers point tests.
 */
namespace Velko.Tests.Physics;

public sealed class PolygonCollider2DTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    // An L shape: the notch at the top right is outside.
    private static readonly Vector2[] L = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    [Theory]
    [InlineData(new float[] { 0, 0, 1, 0, 0, 1 }, true)]
    [InlineData(new float[] { 0, 0, 0, 1, 1, 0 }, true)] // clockwise
    [InlineData(new float[] { 0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2 }, false)] // L
    [InlineData(new float[] { 0, 0, 2, 2, 2, 0, 0, 2 }, false)] // bow tie
    [InlineData(new float[] { 0, 1, 0.6f, -0.8f, -0.95f, 0.3f, 0.95f, 0.3f, -0.6f, -0.8f }, false)] // five-pointed star
    [InlineData(new float[] { 0, 0, 1, 0 }, false)]
    public void Convexity_is_told_for_either_winding(float[] xy, bool convex)
    {
        // The floats are x, y pairs, so 0, 0, 1, 0, 0, 1 becomes (0, 0), (1, 0), (0, 1). The star
        // turns the same way at each corner but goes round twice, so checking the turn direction
        // alone would pass it.
        Vector2[] points = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        Assert.Equal(convex, PolygonCollider2D.IsConvexPolygon(points));
    }

    [Fact]
    public void A_concave_polygon_is_refused_from_contacts_with_an_error_and_still_answers_point_tests()
    {
        var log = new LogCapture();
        var go = new GameObject("Area");
        var polygon = go.AddComponent<PolygonCollider2D>();
        polygon.Points = L;
        var ball = new GameObject("Ball");
        // Inside the L and given a body, so the pair would touch if the polygon took part.
        ball.Transform.Position = new Vector3(0.5f, 0.5f, 0f);
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<Rigidbody2D>().IsKinematic = true;
        try
        {
            _player.RunFrames(3, 0.02);
        }
        finally
        {
            log.Dispose();
        }

        Assert.False(polygon.IsConvex);
        Assert.Equal(0, _player.Physics.TouchingCount);
        // Three frames ran, so a single error means it is not repeated per frame.
        string error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains("'Area' is not a convex polygon", error);
        Assert.True(polygon.OverlapPoint(new Vector2(0.5f, 1.5f)));
        Assert.False(polygon.OverlapPoint(new Vector2(1.5f, 1.5f)));
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        // With the object moved by 10, this is (1.5, 0.5) in the L's own coordinates.
        Assert.True(polygon.OverlapPoint(new Vector2(11.5f, 0.5f)));
    }
}
