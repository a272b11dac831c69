using System.Globalization;
using System.Text;

namespace Tether.Pb;

/// <summary>Hex dumps of wire data: "08 96 01" (upper case, one blank between bytes).</summary>
public static class PbHex
{
    /// <summary>The bytes as hex pairs separated by blanks.</summary>
    public static string ToHex(ReadOnlySpan<byte> data)
    {
        var sb = new StringBuilder(data.Length * 3);
        for (int i = 0; i < data.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(data[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Bytes from hex text; blanks between digits are ignored. Null for an odd digit count or a non-hex character.</summary>
    public static byte[]? FromHex(string text)
    {
        var bytes = new List<byte>(text.Length / 2);
        int high = -1;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            int v = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => -1,
            };
            if (v < 0) return null;
            if (high < 0) high = v;
            else
            {
                bytes.Add((byte)(high << 4 | v));
                high = -1;
            }
        }
        return high < 0 ? [.. bytes] : null;
    }
}
