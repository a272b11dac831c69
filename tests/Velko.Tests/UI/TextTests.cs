using Velko.UI;

namespace Velko.Tests.UI;

public sealed class TextTests : IDisposable
{
    private const string CjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    // A font file that does not exist measures every character with the fixed widths: half an em, a full em for CJK.
    private static readonly Font FixedWidths = new("/nonexistent/fixed-widths.ttf");

    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    private static TextGenerationSettings Box(float width, float height, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        Font = FixedWidths,
        FontSize = 20,
        Color = Color.White,
        LineSpacing = 1f,
        TextAnchor = TextAnchor.UpperLeft,
        HorizontalOverflow = wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0.5f, 0.5f),
    };

    [Theory]
    [InlineData("ABCDEFGHIJ", 55f, 20f, 5)]        // 10 px each: five fit one line
    [InlineData("ABCDEFGHIJ", 55f, 45f, 10)]       // two lines of five
    [InlineData("ABCDE", 55f, 20f, 5)]
    [InlineData("欢迎来到游戏大厅", 70f, 20f, 3)]    // 20 px each
    [InlineData("hello world", 80f, 20f, 5)]       // breaks at the space: "hello" fits, "world" is hidden
    [InlineData("ABCDEFGHIJ", 55f, 10f, 0)]        // not even one line fits
    public void The_generator_reports_how_many_characters_fit(string text, float width, float height, int visible)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Box(width, height));
        Assert.Equal(visible, gen.CharacterCountVisible);
    }

    [Fact]
    public void Overflowing_text_stays_on_one_line_and_quads_follow_the_alignment()
    {
        var gen = new TextGenerator();
        TextGenerationSettings s = Box(100f, 20f, HorizontalWrapMode.Overflow);
        s.TextAnchor = TextAnchor.MiddleRight;
        gen.Populate("AB CD", s);

        Assert.Equal(1, gen.LineCount);
        Assert.Equal(5, gen.CharacterCountVisible);
        Assert.Equal(new[] { 'A', 'B', 'C', 'D' }, gen.GlyphCodepoints.Select(c => (char)c));
        // Right-aligned 50 px of text in a 100 px box centred on the pivot: it ends at x = 50.
        Assert.Equal(new Vector3(50, 10, 0), gen.Verts[^3].Position);
        Assert.Equal(new Vector3(0, 10, 0), gen.Verts[0].Position);
    }

    [Fact]
    public void The_font_file_is_measured_and_missing_characters_fall_back()
    {
        if (!File.Exists(CjkFont))
            Assert.Fail($"The CJK font {CjkFont} is missing: ./corvane setup installs fonts-droid-fallback.");
        var cjk = new Font(CjkFont, FixedWidths);
        Assert.True(cjk.IsLoaded);
        Assert.True(cjk.HasCharacter('欢'));
        Assert.False(cjk.HasCharacter('C')); // this font has no Latin letters
        Assert.Null(cjk.FontFor('C'));       // nor does the fallback (it has no file)

        float a = cjk.Advance('欢', 40), b = cjk.Advance('厅', 40);
        Assert.InRange(a, 30f, 45f);
        Assert.Equal(a, b); // CJK glyphs share one advance
        Assert.Equal(20f, cjk.Advance('C', 40)); // no file has it: half an em
    }

    [Fact]
    public void A_label_lays_out_in_its_rectangle_with_its_own_settings()
    {
        var label = new GameObject("Label").AddComponent<Text>();
        label.Font = FixedWidths;
        label.FontSize = 20;
        label.RectTransform.SizeDelta = new Vector2(55, 20);
        label.Value = "ABCDEFGHIJ";

        Assert.Equal(5 * 4, label.Vertices.Count);
        var gen = new TextGenerator();
        gen.Populate(label.Value, label.GetGenerationSettings(label.RectTransform.Rect.Size));
        Assert.Equal(5, gen.CharacterCountVisible);

        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(10 * 4, label.Vertices.Count);
    }

    [Fact]
    public void Markup_tags_take_no_room_and_colour_what_they_enclose()
    {
        var gen = new TextGenerator();
        TextGenerationSettings s = Box(100f, 20f);
        s.RichText = true;
        const string text = "<color=#ff0000>AB</color><b>C</b>";
        gen.Populate(text, s);

        Assert.Equal(new[] { 'A', 'B', 'C' }, gen.GlyphCodepoints.Select(c => (char)c));
        Assert.Equal(30f, gen.Width);
        Assert.Equal(new Color32(255, 0, 0, 255), gen.Verts[4].Color);
        Assert.Equal((Color32)Color.White, gen.Verts[8].Color);
        Assert.Equal(text.Length, gen.CharacterCountVisible);

        s.RichText = false;
        gen.Populate(text, s);
        Assert.Equal('<', (char)gen.GlyphCodepoints[0]);
    }
}
