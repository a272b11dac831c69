using System.Globalization;
using System.Text;
using Velko.UI;

namespace Corvane;

/// <summary>
/// Small text functions for display. Lengths, positions and reversal count UTF-16 units. Not published
/// to scripts.
/// </summary>
public static class ToolString
{
    /// <summary>
    /// <paramref name="value"/>, or its first <paramref name="characterCount"/> − 1 units and "..." when it is longer;
    /// a count of 0 means what the label can show. The label itself is not changed.
    /// </summary>
    public static string SetTextWithEllipsis(Text label, string value, int characterCount)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(value);
        ArgumentOutOfRangeException.ThrowIfNegative(characterCount);
        var generator = new TextGenerator();
        generator.Populate(value, label.GetGenerationSettings(label.RectTransform.Rect.Size));
        if (characterCount == 0)
            characterCount = generator.CharacterCountVisible;
        if (value.Length > characterCount)
            return value[..Math.Max(0, characterCount - 1)] + "...";
        return value;
    }

    public static string getHideNickName(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        return nickname.Length switch
        {
            0 => "...",
            1 => nickname + "..." + nickname,
            _ => nickname[0] + "..." + nickname[^1],
        };
    }

    /// <summary>The number in decimal with a comma between groups of three characters (a minus sign counts as one).</summary>
    public static string ConvertIntToComma(long number)
    {
        string text = number.ToString(CultureInfo.InvariantCulture);
        var result = new StringBuilder(text.Length + text.Length / 3);
        int count = 0;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            result.Insert(0, text[i]);
            count++;
            if (count == 3 && i > 0)
            {
                result.Insert(0, ',');
                count = 0;
            }
        }
        return result.ToString();
    }

    public static string EncodeBase64(Encoding encoding, string source)
    {
        try
        {
            return Convert.ToBase64String(encoding.GetBytes(source));
        }
        catch (EncoderFallbackException)
        {
            return source;
        }
    }

    public static string EncodeBase64(string source) => EncodeBase64(Encoding.UTF8, source);

    /// <summary>The text whose bytes in <paramref name="encoding"/> <paramref name="result"/> holds; invalid Base64 throws <see cref="FormatException"/>.</summary>
    public static string DecodeBase64(Encoding encoding, string result)
    {
        byte[] bytes = Convert.FromBase64String(result);
        try
        {
            return encoding.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return result;
        }
    }

    public static string DecodeBase64(string result) => DecodeBase64(Encoding.UTF8, result);

    public static string Reversal(string input)
    {
        char[] units = input.ToCharArray();
        Array.Reverse(units);
        return new string(units);
    }

    /// <summary>A short count: tens of thousands as "万", thousands as "千", smaller numbers as they are.</summary>
    public static string NumToChinese(long num)
    {
        if (num >= 10000)
            return (num / 10000).ToString(CultureInfo.InvariantCulture) + "万";
        if (num >= 1000)
            return (num / 1000).ToString(CultureInfo.InvariantCulture) + "千";
        return num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, with fraction.</summary>
    public static double GetCurTime() => (Util.Clock.UtcNow - DateTimeOffset.UnixEpoch).TotalSeconds;
}
