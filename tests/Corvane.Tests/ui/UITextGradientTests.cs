/*
 * Rebuilds a text that carries a UITextGradient and compares each vertex colour with a pattern
 * letter: T for top, B for bottom, a dash for the text's own red.
 */
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class UITextGradientTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData(4, "TTBB")]
    [InlineData(6, "TTBB--")] // vertices 4 and 5 of each group keep their colour
    public void Vertices_take_the_top_and_bottom_colours_by_their_place_in_a_group(int perGroup, string pattern)
    {
        var text = new GameObject("Label").AddComponent<Text>();
        text.RectTransform.SizeDelta = new Vector2(400, 50);
        text.Value = "abcdef";
        text.Color = Color.Red;
        var gradient = text.GameObject.AddComponent<UITextGradient>();
        // Group size and colour are set before Rebuild, which produces the vertices read below.
        gradient.m_verticalCount = perGroup;
        gradient.topColor = new Color32(1, 2, 3, 255);
        text.Rebuild();

        IReadOnlyList<UIVertex> v = text.Vertices;
        // Six letters of four vertices give 24, which divides evenly into groups of 4 and of 6.
        Assert.Equal(24, v.Count);
        for (int i = 0; i < v.Count; i++)
        {
            Color32 expected = pattern[i % perGroup] switch
            {
                'T' => gradient.topColor,
                'B' => gradient.bottomColor,
                _ => (Color32)Color.Red,
            };
            Assert.Equal(expected, v[i].Color);
        }
    }
}
