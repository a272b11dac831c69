/*
 * Checks how anchors, pivot, size delta and anchored position combine into a rectangle and a
 * position, in both directions. Most tests hang a child under a 400 by 300 parent whose pivot is
 * in its middle, so the parent's own coordinates run from (-200, -150) to (200, 150). Values are
 * read straight after being set, without stepping the player. The canvas test does the same with
 * the screen as the outer rectangle and calls Refresh by hand.
 */
using Velko.UI;

namespace Velko.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    /// <summary>
    /// GetWorldCorners fills this array; the tests use index 0 as the bottom-left and index 2 as
    /// the top-right corner.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    public void Dispose() => _player.Dispose();

    /// <summary>A 400x300 parent, pivot in the middle, at (1000, 500) in the world.</summary>
    private static RectTransform Parent()
    {
        var rt = new GameObject("Parent").AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(400, 300);
        // With no parent, the anchored position is also the world position, which the corner
        // checks add to the local one.
        rt.AnchoredPosition = new Vector2(1000, 500);
        return rt;
    }

    private static RectTransform Child(RectTransform parent)
    {
        var rt = new GameObject("Child").AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta; position is the point at the pivot's share of that
    /// span plus anchoredPosition. In the last row the span is 200 by 300, so the width is 200 + 10
    /// = 210. Pivot (0, 0) takes the span's lower left, (-100, -150), and adding (3, 4) gives (-97,
    /// -146).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected rect, expected local position
        { "point at centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new Rect(-50, -25, 100, 50), new(10, 20) },
        { "point at bottom-left, pivot bottom-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 50), new(5, 5), new Rect(0, 0, 50, 50), new(-195, -145) },
        { "stretched both ways with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new Rect(-190, -145, 380, 290), Vector2.Zero },
        { "stretched along the top edge", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 40), new(0, -10), new Rect(-200, -40, 400, 40), new(0, 140) },
        { "stretched and off-centre pivot", new(0.25f, 0), new(0.75f, 1), new(0, 0), new(10, 0), new(3, 4), new Rect(0, 0, 210, 300), new(-97, -146) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_and_position_follow_the_anchors(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchoredPosition, Rect expectedRect, Vector2 expectedLocal)
    {
        RectTransform child = Child(Parent());
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchoredPosition;

        // The message carries the layout's name, so a failing row can be told from the others.
        Assert.True(expectedRect == child.Rect, $"{name}: rect {child.Rect}, expected {expectedRect}");
        Assert.True(expectedLocal == (Vector2)child.LocalPosition, $"{name}: local {child.LocalPosition}, expected {expectedLocal}");
        child.GetWorldCorners(_corners);
        // The parent is neither rotated nor scaled, so world corners are plain sums.
        Vector2 origin = new Vector2(1000, 500) + expectedLocal;
        Assert.Equal(origin + expectedRect.Min, (Vector2)_corners[0]);
        Assert.Equal(origin + expectedRect.Max, (Vector2)_corners[2]);
    }

    [Fact]
    public void Offsets_set_the_corners_of_a_stretched_rect_and_follow_a_parent_resize()
    {
        RectTransform parent = Parent();
        RectTransform stretched = Child(parent);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        // Offsets run from each anchor to the matching corner, so a positive minimum and a
        // negative maximum both move inward: 400 - 10 - 30 = 360 and 300 - 20 - 40 = 240.
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -40);
        RectTransform corner = Child(parent);
        corner.AnchorMin = corner.AnchorMax = Vector2.One; // top-right corner
        corner.SizeDelta = new Vector2(20, 20);

        Assert.Equal(new Vector2(360, 240), stretched.Rect.Size);
        Assert.Equal(new Vector2(10, 20), stretched.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), stretched.OffsetMax);
        stretched.GetWorldCorners(_corners);
        Assert.Equal(new Vector2(1000 - 200 + 10, 500 - 150 + 20), (Vector2)_corners[0]);

        // The margins stay and the stretched width grows with the parent, 600 - 40 = 560. The
        // corner child keeps its size and moves to half the new width, 300.
        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new Vector2(560, 240), stretched.Rect.Size);
        Assert.Equal(new Vector2(300, 150), (Vector2)corner.LocalPosition);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        RectTransform child = Child(Parent());
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.LocalPosition = new Vector3(-150, -100, 0);
        // The anchor is at (-200, -150) in the parent, so the move to (-150, -100) reads back as
        // 50 on both axes.
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);
    }

    [Fact]
    public void Canvas_scales_its_reference_layout_to_the_screen()
    {
        Screen.SetSize(640, 360);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Both axes ask for the same factor, 640/1280 = 360/720 = 0.5, so the result does not
        // depend on which one the canvas follows.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var full = new GameObject("Full").AddComponent<RectTransform>();
        full.SetParent(canvas.Transform, false);
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SizeDelta = Vector2.Zero;

        // No frame runs in this test, so the canvas has to be told to take up the screen size and
        // the new reference.
        canvas.Refresh();

        Assert.Equal(0.5f, canvas.ScaleFactor);
        // The canvas keeps its reference size in its own units; only the world corners below are
        // in screen pixels.
        Assert.Equal(new Vector2(1280, 720), canvas.RectTransform.Rect.Size);
        full.GetWorldCorners(_corners);
        Assert.Equal(Vector2.Zero, (Vector2)_corners[0]);
        Assert.Equal(new Vector2(640, 360), (Vector2)_corners[2]);
    }
}
