/*
 * Checks the text cipher against fixed answers, then its padding, hex and word packing, and the
 * file helpers built on it. Text is padded, packed into 64-bit little-endian words, run through
 * the rounds and written as hex; decrypting reverses those steps and drops trailing zeros. The
 * file tests go through CodeGenerate, which takes its key from the static XXTEAHerlper.key, so a
 * test that changes the key or the build settings must put them back.
 */
namespace Corvane.Tests.Crypto;

public sealed class XxteaTests : IDisposable
{
    private const string DefaultKey = "Wq7&Lp3#Zr9!Tm5^Hx2%Jc8*NvB";
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has a folder of its own,
    /// removed in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("xxtea").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Known answers from xxtea_vectors.py (next to this file), which computes the 64-bit-word
    // rounds from their formulas in Python with explicit 64-bit wrapping; run once, output pasted.
    [Theory]
    [InlineData("", "e485ddc155847fa7da51bfab17aaa120a445f7bccb5fefb212bb31d311a84e0b")]
    [InlineData("hello", "92482f805ce9bb4493af8ec2e5ea89fa442311181598a768a360fce02e74c46e")]
    [InlineData("0123456789abcdefghijklmnopqrstuvw",
        "6841892780ff406fcbca0edcba8ee29fcc21a51e1d69cb883c01c2b6f7bce25bee7c3632119171c3")]
    [InlineData("金币余额", "be84466e779d13e68600d9516ee85c65bb996eb0aea901dda995972b1973607f2242d99b3dc92501")]
    public void Encrypt_matches_the_independent_vectors(string text, string hex)
    {
        Assert.Equal(hex, XXTEAHerlper.Encrypt(text, DefaultKey));
        Assert.Equal(text, XXTEAHerlper.Decrypt(hex, DefaultKey));
        // Encrypt writes lowercase digits, but Decrypt has to read either case.
        Assert.Equal(text, XXTEAHerlper.Decrypt(hex.ToUpperInvariant(), DefaultKey));
    }

    [Fact]
    public void Word_rounds_match_the_independent_vectors()
    {
        // These calls bypass padding and text conversion, so a mismatch here points at the rounds
        // themselves.
        Assert.Equal("e33616705d7447f686bc23812db9f0fe", XXTEAHerlper.ToHexString(XXTEAHerlper.TEAEncrypt([1, 2], [3, 4, 5, 6])));
        long[] one = XXTEAHerlper.TEAEncrypt([-1], [0, 0, 0, 0]);
        Assert.Equal("a32bd055813df9aa", XXTEAHerlper.ToHexString(one));
        // One word does not invert (its rounds read the word before and after the update alike); texts are always 4+ words.
        Assert.Equal(new long[] { 1, 2 }, XXTEAHerlper.TEADecrypt(XXTEAHerlper.TEAEncrypt([1, 2], [3, 4, 5, 6]), [3, 4, 5, 6]));
        // No words in means no words out, instead of an index error.
        Assert.Empty(XXTEAHerlper.TEAEncrypt([], [0, 0, 0, 0]));
    }

    /// <summary>
    /// Text is padded to at least 32 characters, then its UTF-8 bytes are rounded up to 8-byte
    /// words of 16 digits each. So 5 letters become 32 bytes, 4 words, 64 digits; 33 letters need 5
    /// words, 80 digits; and 96 bytes make 12 words, 192 digits.
    /// </summary>
    [Theory]
    [InlineData("", 64)]
    [InlineData("abcde", 64)]
    [InlineData("0123456789abcdefghijklmnopqrstuvw", 80)]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二", 192)] // 32 three-byte characters: no padding
    public void Cipher_length_follows_the_padded_utf8_length(string text, int digits)
    {
        string hex = XXTEAHerlper.Encrypt(text, DefaultKey);
        Assert.Equal(digits, hex.Length);
        Assert.Matches("^[0-9a-f]+$", hex);
        Assert.Equal(text, XXTEAHerlper.Decrypt(hex, DefaultKey));
    }

    [Fact]
    public void Trailing_nuls_are_lost_on_the_way_back()
    {
        // Padding and the text's own trailing NULs look alike after decryption, so both are
        // stripped. A leading NUL, as in the next case, survives.
        Assert.Equal("ab", XXTEAHerlper.Decrypt(XXTEAHerlper.Encrypt("ab\0\0", DefaultKey), DefaultKey));
        Assert.Equal("\0abc", XXTEAHerlper.Decrypt("84a1b045cb9f2eb04eaca30a31210ec5e5a9759c8a99e7bfffd97d94dac255e0", DefaultKey));
    }

    /// <summary>
    /// Blank input is handed back unchanged. Fifteen digits do not fill one 16-digit word, so there
    /// is nothing to decrypt and the result is empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("   \t", "   \t")]
    [InlineData("0123456789abcde", "")]
    public void Blank_texts_come_back_and_short_ones_give_nothing(string text, string expected) =>
        Assert.Equal(expected, XXTEAHerlper.Decrypt(text, DefaultKey));

    [Fact]
    public void Leftover_digits_are_ignored_and_non_hex_groups_fail()
    {
        string hex = XXTEAHerlper.Encrypt("x", DefaultKey);
        // Three extra digits form no complete group of 16 and are skipped.
        Assert.Equal("x", XXTEAHerlper.Decrypt(hex + "abc", DefaultKey));
        // The prefix replaces two digits, so the length stays valid and the x lands inside the
        // first group, where parsing throws.
        Assert.Throws<FormatException>(() => XXTEAHerlper.Decrypt("0x" + hex[2..], DefaultKey));
        Assert.NotEqual("x", XXTEAHerlper.Decrypt(hex, "another key"));
    }

    [Fact]
    public void Packing_is_little_endian_and_unpacking_drops_trailing_zeros()
    {
        // The first byte is the lowest: bytes 1 to 8 become 0x0807060504030201, and the ninth
        // fills the low end of a second word.
        Assert.Equal(new long[] { 0x0807060504030201, 0x09 }, XXTEAHerlper.ToLongArray(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        // 0x020001 unpacks to 1, 0, 2 and then zeros. The zero between values is kept and those
        // after the last nonzero byte go.
        Assert.Equal(new byte[] { 1, 0, 2 }, XXTEAHerlper.ToByteArray([0x020001, 0]));
        // Hex shows each word highest digit first at a fixed 16 digits, unlike the byte order used
        // for packing.
        Assert.Equal("ffffffffffffffff0000000000000010", XXTEAHerlper.ToHexString([-1, 16]));
        Assert.Equal(new long[] { -1 }, XXTEAHerlper.ToLongArray("FFFFFFFFFFFFFFFF"));
    }

    [Fact]
    public void Files_hold_only_the_latest_ciphertext()
    {
        string path = Path.Combine(_dir, "save.txt");
        // The first text is the longer one: 40 characters of 3 bytes make 120 bytes, 15 words and
        // 240 digits. If saving overwrote without truncating, 160 old digits would remain after
        // the second save.
        CodeGenerate.SaveFileByXXTea(path, new string('长', 40));
        CodeGenerate.SaveFileByXXTea(path, "短");

        Assert.Equal(XXTEAHerlper.Encrypt("短", XXTEAHerlper.key), File.ReadAllText(path));
        Assert.Equal(80, new FileInfo(path).Length); // 3 + 31 padding bytes make 5 words
        Assert.Equal("短", CodeGenerate.LoadFileByXXTea(path));
    }

    [Fact]
    public void Missing_files_are_created_empty_and_delete_tolerates_absence()
    {
        string secret = Path.Combine(_dir, "missing.txt"), json = Path.Combine(_dir, "plain.json");
        // Loading a missing file has a side effect: it creates the file and returns an empty text.
        Assert.Equal("", CodeGenerate.LoadFileByXXTea(secret));
        Assert.True(File.Exists(secret));
        Assert.Equal("", CodeGenerate.LoadFileByJson(json));
        File.WriteAllText(json, "{\"a\":1}");
        Assert.Equal("{\"a\":1}", CodeGenerate.LoadFileByJson(json));

        CodeGenerate.DeleteFile(secret);
        // The repeated call is deliberate, as deleting an absent file must not throw.
        CodeGenerate.DeleteFile(secret);
        Assert.False(File.Exists(secret));
        // Saving does not create missing parent folders. ThrowsAny also accepts the subclass
        // DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => CodeGenerate.SaveFileByXXTea(Path.Combine(_dir, "no", "dir.txt"), "x"));
    }

    [Fact]
    public void The_file_key_is_a_setting_with_the_build_default()
    {
        Assert.Equal(DefaultKey, XXTEAHerlper.key);
        string path = Path.Combine(_dir, "k.txt");
        XXTEAHerlper.key = "other";
        try
        {
            CodeGenerate.SaveFileByXXTea(path, "v");
            Assert.Equal("v", XXTEAHerlper.Decrypt(File.ReadAllText(path), "other"));
        }
        finally
        {
            // The key is static, so leaving "other" in place would change the files written by
            // later tests.
            XXTEAHerlper.key = DefaultKey;
        }
        var settings = BuildSettings.Current;
        BuildSettings.Current = new BuildSettings { XxteaKey = "from settings" };
        try
        {
            // Setting null removes the override, and the getter then reads the key from the
            // current build settings.
            XXTEAHerlper.key = null!;
            Assert.Equal("from settings", XXTEAHerlper.key);
        }
        finally
        {
            // The settings go back first, so that clearing the override below leads to the build
            // default again.
            BuildSettings.Current = settings;
            XXTEAHerlper.key = null!;
        }
        Assert.Equal(DefaultKey, XXTEAHerlper.key);
    }
}
