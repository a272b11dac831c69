/*
 * Stacks children along one axis, which the subclass picks through IsVertical, and reads each
 * child's size from its SizeDelta. Block measures the children without padding; CalculatePreferred
 * adds the padding to that, and Arrange aligns the same block in the given size, then walks along
 * it child by child.
 */
namespace Velko.UI;

/// <summary>Children in one row or one column, each at its own size, <see cref="Spacing"/> apart.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    protected abstract bool IsVertical { get; }

    protected override Vector2 CalculatePreferred(IReadOnlyList<RectTransform> children)
    {
        Vector2 block = Block(children);
        return new Vector2(block.X + Padding.Horizontal, block.Y + Padding.Vertical);
    }

    protected override void Arrange(IReadOnlyList<RectTransform> children, Vector2 size)
    {
        Vector2 block = Block(children);
        Vector2 start = BlockStart(size, block);
        float along = 0f;
        foreach (RectTransform c in children)
        {
            Vector2 s = c.SizeDelta;
            if (IsVertical)
            {
                // Across the column each child follows the alignment on its own.
                float x = start.X + (block.X - s.X) * ((int)ChildAlignment % 3) * 0.5f;
                Place(c, x, start.Y + along, s);
                along += s.Y + _spacing;
            }
            else
            {
                // Dividing the alignment by 3 gives its row, 0 to 2, and half of that is the share
                // of free height above the child: value 4 with a block 50 high and a child 30 high
                // gives 20 * 1 * 0.5 = 10.
                float y = start.Y + (block.Y - s.Y) * ((int)ChildAlignment / 3) * 0.5f;
                Place(c, start.X + along, y, s);
                along += s.X + _spacing;
            }
        }
    }

    private Vector2 Block(IReadOnlyList<RectTransform> children)
    {
        float along = 0f, across = 0f;
        foreach (RectTransform c in children)
        {
            Vector2 s = c.SizeDelta;
            along += IsVertical ? s.Y : s.X;
            across = Math.Max(across, IsVertical ? s.X : s.Y);
        }
        // Gaps lie only between children, so three add two spacings; without the check an empty
        // group would subtract one.
        if (children.Count > 1)
            along += _spacing * (children.Count - 1);
        return IsVertical ? new Vector2(across, along) : new Vector2(along, across);
    }
}
