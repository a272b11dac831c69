/*
 * Pins down the results of the static Util helpers: number conversion, hashing, Base64, time and
 * random numbers. Most tests pass a value in and compare what comes out. The time test swaps the
 * shared static clock and therefore cleans up in a finally block, and the last test calls Util
 * from a Lua state to see which Random overload a script gets.
 */
using Corvane;
using Velko;

namespace Corvane.Tests.Framework;

public sealed class UtilTests
{
    /// <summary>
    /// A tie goes to the even neighbour, so 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2, while 2.6
    /// is no tie and gives 3.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(9L, 9)]
    public void Int_and_Long_parse_decimal_text_and_round_ties_to_even(object value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
        Assert.Equal(expected, Util.Long(value));
    }

    [Fact]
    public void Int_of_text_that_is_not_decimal_fails() => Assert.Throws<FormatException>(() => Util.Int("0x10"));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and so are true ties: 12.5 hundredths go down to 12,
    /// 37.5 go up to 38. A decimal that binary cannot hold exactly would not test the tie rule.
    /// </summary>
    [Theory]
    [InlineData(2.345678, 2.35f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData("1.5", 1.5f)]
    public void Float_rounds_to_two_places_with_ties_to_the_even_digit(object value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Text without an underscore comes back whole, and a trailing underscore leaves an empty part.
    /// </summary>
    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    public void Uid_is_the_part_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5_and_Md5Code_give_lowercase_hex_of_the_utf8_bytes(string text, string digest)
    {
        Assert.Equal(digest, Util.Md5(text));
        Assert.Equal(digest, Util.Md5Code(text));
    }

    [Fact]
    public void Md5file_hashes_the_bytes_and_wraps_a_failure_with_its_cause()
    {
        string file = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds just three
            // bytes and its digest equals that of the text "abc".
            File.WriteAllText(file, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.Md5file(file));
            File.Delete(file);
            // Assert.Throws accepts the exact type only, so a file exception let through unwrapped
            // would fail here.
            Exception e = Assert.Throws<Exception>(() => Util.Md5file(file));
            Assert.StartsWith("md5file() fail, error:", e.Message);
            Assert.Equal("md5file() fail, error:" + e.InnerException!.Message, e.Message);
        }
        finally
        {
            // Deleting a file that is already gone raises no error, so this is fine after the
            // delete inside the try.
            File.Delete(file);
        }
    }

    /// <summary>
    /// The emoji lies outside the basic plane: it takes four bytes in UTF-8 and a surrogate pair in
    /// UTF-16, so a conversion that works on single chars would damage it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("中文 ✓ 😀")]
    public void Base64_round_trips_any_text(string text)
    {
        Assert.Equal(text, Util.DecodeBase64(Util.EncodeBase64(text)));
        Assert.Equal(text, Util.DecodeBase64("utf-16", Util.EncodeBase64("utf-16", text)));
    }

    [Fact]
    public void Base64_errors_decode_fails_on_a_bad_alphabet_and_an_unknown_encoding_gives_the_input_back()
    {
        Assert.Equal("aGk=", Util.EncodeBase64("hi"));
        Assert.Throws<FormatException>(() => Util.DecodeBase64("a*b="));
        // A wrong encoding name is treated differently from bad Base64: nothing is thrown and the
        // input is returned unchanged, in both directions.
        Assert.Equal("hi", Util.EncodeBase64("no-such-encoding", "hi"));
        Assert.Equal("aGk=", Util.DecodeBase64("no-such-encoding", "aGk="));
    }

    [Fact]
    public void GetTime_counts_milliseconds_since_1970_utc()
    {
        try
        {
            // A millisecond has 10,000 ticks, so the extra 9,999 are cut off, not rounded up, and
            // the result stays 1000.
            Util.Clock = new ManualClock(new DateTimeOffset(1970, 1, 1, 0, 0, 1, TimeSpan.Zero).AddTicks(9999));
            Assert.Equal(1000, Util.GetTime());
            // Eight o'clock at offset +8 is midnight UTC, so the offset must be taken off: 20,810
            // whole days of 86,400,000 ms give the expected number.
            Util.Clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.FromHours(8)));
            Assert.Equal(1797984000000L, Util.GetTime());
        }
        finally
        {
            ProcessState.Reset();
        }
    }

    [Theory]
    [InlineData("gb2312")]
    [InlineData("gbk")]
    public void Base64_in_the_Chinese_code_pages_uses_their_bytes_and_reads_back(string encoding)
    {
        // Both code pages store these characters as two bytes each, D6 D0 and CE C4, which is why
        // one expected string serves both cases.
        Assert.Equal(Convert.ToBase64String([0xD6, 0xD0, 0xCE, 0xC4]), Util.EncodeBase64(encoding, "中文"));
        Assert.Equal("中文", Util.DecodeBase64(encoding, "1tDOxA=="));
    }

    [Fact]
    public void RandomByGuid_of_5_to_6_always_gives_5()
    {
        // The upper bound is exclusive, which leaves 5 as the sole result. The loop is there
        // because a single draw could be right by chance.
        for (int i = 0; i < 200; i++)
            Assert.Equal(5, Util.RandomByGuid(5, 6));
    }

    [Fact]
    public void Random_stays_in_its_range()
    {
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(Util.Random(3, 5), 3, 4);
            Assert.InRange(Util.Random(1f, 2f), 1f, 2f);
        }
        Assert.Equal(4f, Util.Random(4f, 4f));
    }

    [Fact]
    public void A_script_gets_the_float_Random_for_fractions_and_the_int_one_for_integers()
    {
        using var lua = new Tether.LuaState();
        CorvaneBindings.Register(lua);
        lua.Start();
        // The script's arguments are all Lua numbers, so the overload must be chosen by their
        // values. If 0.5 and 0.9 went to the integer version, the results would be whole and
        // "fractions" would stay below 200.
        object?[] r = lua.DoString("""
            local fractions, ints = 0, 0
            for i = 1, 200 do
              local f = Corvane.Util.Random(0.5, 0.9)
              assert(f >= 0.5 and f <= 0.9, "float out of range: " .. f)
              if f ~= math.floor(f) then fractions = fractions + 1 end
              local n = Corvane.Util.Random(3, 5)
              assert(n == 3 or n == 4, "int out of range: " .. n)
              ints = ints + 1
            end
            return fractions, ints
            """);
        Assert.Equal(200d, r[0]);
        Assert.Equal(200d, r[1]);
    }
}
