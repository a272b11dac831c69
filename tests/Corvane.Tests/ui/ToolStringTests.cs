/*
 * Pins the exact output of the ToolString text helpers: masking, digit grouping, short Chinese
 * units, Base64, reversal and ellipsis. The helpers are called directly, and only the ellipsis
 * test needs a player, for its label.
 */
using System.Text;
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class ToolStringTests
{
    /// <summary>
    /// The mask keeps the first and last characters, so a single character appears twice and an
    /// empty name leaves only the dots.
    /// </summary>
    [Theory]
    [InlineData("Alice", "A...e")]
    [InlineData("Z", "Z...Z")]
    [InlineData("", "...")]
    public void Nicknames_are_masked(string nick, string masked) => Assert.Equal(masked, ToolString.getHideNickName(nick));

    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(-123456L, "-,123,456")] // the sign counts as a character
    public void Digits_are_grouped_by_three(long n, string text) => Assert.Equal(text, ToolString.ConvertIntToComma(n));

    /// <summary>
    /// Units round down: 9999 / 1000 gives 9 and 123456 / 10000 gives 12. Values below 1000,
    /// including all negative ones, stay plain digits.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1千")]
    [InlineData(9999L, "9千")]
    [InlineData(15000L, "1万")]
    [InlineData(123456L, "12万")]
    [InlineData(-5000L, "-5000")]
    public void Counts_get_short_chinese_units(long n, string text) => Assert.Equal(text, ToolString.NumToChinese(n));

    [Fact]
    public void Base64_and_reversal_follow_the_chosen_encoding()
    {
        Assert.Equal("YWJj", ToolString.EncodeBase64("abc"));
        Assert.Equal("abc", ToolString.DecodeBase64("YWJj"));
        Assert.Equal("cba", ToolString.Reversal("abc"));
        Assert.Equal("中文", ToolString.DecodeBase64(Encoding.Unicode, ToolString.EncodeBase64(Encoding.Unicode, "中文")));
        // The exception fallback makes undecodable bytes throw instead of turning into replacement
        // characters, which reaches the helper's failure path. Malformed Base64 is different: its
        // FormatException gets through to the caller.
        var strict = Encoding.GetEncoding("utf-8", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        Assert.Equal("/w==", ToolString.DecodeBase64(strict, "/w==")); // bytes that are not UTF-8 give the input back
        Assert.Throws<FormatException>(() => ToolString.DecodeBase64("not base64!"));
    }

    /// <summary>
    /// A text longer than count keeps count - 1 characters before the dots: 5 keeps four and 1
    /// keeps none. A text of exactly count characters is unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, "ABCDEFGHIJ", "ABCD...")]
    [InlineData(5, "ABCDE", "ABCDE")]
    [InlineData(1, "ABCDE", "...")]
    public void Long_texts_end_in_an_ellipsis(int count, string value, string shown)
    {
        using Player player = Player.CreateHeadless();
        var label = new GameObject("Label").AddComponent<Text>();
        Assert.Equal(shown, ToolString.SetTextWithEllipsis(label, value, count));
        // The shortened text is only returned; the helper does not write it to the label.
        Assert.Equal("", label.Value);
    }
}
