/*
 * Checks the limits of number conversion: what counts as a 64-bit integer, given as text or as a
 * double, and what is refused with null. The accepted range runs from -2^63 to 2^64 - 1, with
 * negative values returned as their two's complement bits.
 */
using System.Text;
using Tether.Pb;

namespace Tether.Tests.Pb.Codec;

public class PbNumbersTests
{
    /// <summary>
    /// The # is optional, surrounding spaces are ignored and fractions are cut. -0X10 is -16,
    /// returned as 2^64 - 16 = 18446744073709551600.
    /// </summary>
    [Theory]
    [InlineData("123", 123UL)]
    [InlineData("#-1", ulong.MaxValue)]
    [InlineData("#9007199254740993", 9007199254740993UL)]
    [InlineData("#18446744073709551615", ulong.MaxValue)]
    [InlineData("#-9223372036854775808", 9223372036854775808UL)]
    [InlineData("0x7fffffffffffffff", 9223372036854775807UL)]
    [InlineData("  -0X10 ", 18446744073709551600UL)]
    [InlineData("12.9", 12UL)]
    [InlineData("1e3", 1000UL)]
    public void Integer_strings_parse_to_exact_64_bit_values(string text, ulong expected)
    {
        Assert.Equal(expected, PbNumbers.ParseInteger(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// The first two rows lie one past each end of the range.
    /// </summary>
    [Theory]
    [InlineData("18446744073709551616")]
    [InlineData("#-9223372036854775809")]
    [InlineData("0x1ffffffffffffffff")]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("12abc")]
    [InlineData("nan")]
    public void Strings_that_are_no_64_bit_integer_are_refused(string text)
    {
        Assert.Null(PbNumbers.ParseInteger(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// 2^64 is the first double too large, and the last row is the nearest double below -2^63.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(18446744073709551616.0)]
    [InlineData(-9223372036854777856.0)]
    public void Numbers_without_a_64_bit_value_are_refused(double d)
    {
        Assert.Null(PbNumbers.FromDouble(d));
    }
}
