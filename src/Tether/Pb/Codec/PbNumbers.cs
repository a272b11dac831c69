using System.Globalization;
using System.Text;

namespace Tether.Pb;

/// <summary>
/// Number conversions between script values and wire integers. LuaJIT numbers are doubles, so
/// 64-bit values may also travel as strings: decimal or "0x" hexadecimal, optionally prefixed
/// with '#' (the form 64-bit decoding produces in the string modes).
/// </summary>
public static class PbNumbers
{
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    /// <summary>
    /// Converts a number to 64-bit two's-complement bits, truncating fractions as Lua 5.1 does;
    /// null when it is not finite or outside [-2^63, 2^64).
    /// </summary>
    public static ulong? FromDouble(double d)
    {
        if (double.IsNaN(d) || d < -TwoTo63 || d >= TwoTo64) return null;
        d = Math.Truncate(d);
        return d >= TwoTo63 ? (ulong)d : (ulong)(long)d;
    }

    /// <summary>Parses an integer string ("#-12", "0x1F", "123"); null when it is not one.</summary>
    public static ulong? ParseInteger(ReadOnlySpan<byte> text)
    {
        text = Trim(text);
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        bool negative = false;
        if (text.Length > 0 && (text[0] == '-' || text[0] == '+')) { negative = text[0] == '-'; text = text[1..]; }
        bool hex = text.Length > 2 && text[0] == '0' && (text[1] | 0x20) == 'x';
        if (hex) text = text[2..];
        if (text.Length == 0) return null;
        ulong v = 0;
        foreach (byte b in text)
        {
            int digit = b switch
            {
                >= (byte)'0' and <= (byte)'9' => b - '0',
                >= (byte)'a' and <= (byte)'f' when hex => b - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' when hex => b - 'A' + 10,
                _ => -1,
            };
            if (digit < 0) return ParseDoubleInteger(text, negative, hex);
            ulong next = hex ? v << 4 | (uint)digit : v * 10 + (uint)digit;
            if (hex ? v >> 60 != 0 : v > (ulong.MaxValue - (uint)digit) / 10) return null;
            v = next;
        }
        if (negative)
        {
            if (v > 1UL << 63) return null;
            return (ulong)-(long)v;
        }
        return v;
    }

    // "12.0" or "1e3": Lua would coerce these, so accept them like numbers.
    private static ulong? ParseDoubleInteger(ReadOnlySpan<byte> digits, bool negative, bool hex)
    {
        if (hex) return null;
        if (!double.TryParse(Encoding.ASCII.GetString(digits), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return null;
        return FromDouble(negative ? -d : d);
    }

    /// <summary>Parses a floating-point string as Lua's coercion would; null when it is not one.</summary>
    public static double? ParseDouble(ReadOnlySpan<byte> text)
    {
        text = Trim(text);
        if (text.Length > 0 && text[0] == '#')
        {
            ulong? v = ParseInteger(text);
            return v is { } bits ? (long)bits : null;
        }
        string s = Encoding.ASCII.GetString(text);
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || s.StartsWith("-0x", StringComparison.OrdinalIgnoreCase))
        {
            ulong? v = ParseInteger(text);
            return v is { } bits ? (long)bits : null;
        }
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null;
    }

    /// <summary>Formats a 64-bit value as "#123" (or "#0x7b" when <paramref name="hex"/>), signed or not.</summary>
    public static string Format(ulong bits, bool signed, bool hex)
    {
        if (hex)
        {
            if (signed && (long)bits < 0) return "#-0x" + ((ulong)-(long)bits).ToString("x", CultureInfo.InvariantCulture);
            return "#0x" + bits.ToString("x", CultureInfo.InvariantCulture);
        }
        return "#" + (signed ? ((long)bits).ToString(CultureInfo.InvariantCulture) : bits.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Formats a number the way Lua's tostring does ("%.14g").</summary>
    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("G14", CultureInfo.InvariantCulture);
    }

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> s)
    {
        int a = 0, b = s.Length;
        while (a < b && s[a] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') a++;
        while (b > a && s[b - 1] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') b--;
        return s[a..b];
    }
}
