using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvane;

/// <summary>
/// The block cipher of the enciphered files: XXTEA rounds on signed 64-bit words (not the
/// published 32-bit words), texts padded with NULs to 32 characters, ciphertext written as
/// lowercase hexadecimal, 16 digits per word. Files written with one key read only with it.
/// </summary>
public static class XXTEAHerlper
{
    /// <summary>Delta of the rounds.</summary>
    public const long DELTA = 2654435769;

    /// <summary>Texts and keys are padded to at least this many characters.</summary>
    public const int MIN_LENGTH = 32;

    /// <summary>The padding character.</summary>
    public const char SPECIAL_CHAR = '\0';

    private static string? _key;

    /// <summary>The key of the file operations: the build setting (default "Wq7&amp;Lp3#Zr9!Tm5^Hx2%Jc8*NvB") unless set here; setting null returns to the build setting.</summary>
    public static string key
    {
        get => _key ?? BuildSettings.Current.XxteaKey;
        set => _key = value;
    }

    /// <summary>Pads the text to 32 characters, enciphers its UTF-8 bytes and writes the words as hexadecimal.</summary>
    public static string Encrypt(string data, string key)
    {
        long[] v = ToLongArray(Encoding.UTF8.GetBytes(data.PadRight(MIN_LENGTH, SPECIAL_CHAR)));
        return ToHexString(TEAEncrypt(v, PrepareKey(key)));
    }

    /// <summary>
    /// Parses the hexadecimal words, deciphers them and decodes the bytes as UTF-8 without the
    /// trailing zero bytes. A blank text comes back unchanged; one under 16 characters gives "".
    /// </summary>
    /// <exception cref="FormatException">A 16-character group holds a character that is not a hexadecimal digit.</exception>
    public static string Decrypt(string data, string key)
    {
        if (string.IsNullOrWhiteSpace(data))
            return data;
        byte[] bytes = ToByteArray(TEADecrypt(ToLongArray(data), PrepareKey(key)));
        return bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Enciphers the words in place (an empty array is returned unchanged).</summary>
    public static long[] TEAEncrypt(long[] data, long[] key)
    {
        int n = data.Length;
        if (n == 0)
            return data;
        int q = 6 + 52 / n;
        long sum = 0;
        long z = data[n - 1], y;
        while (q-- > 0)
        {
            sum += DELTA;
            long e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = data[p + 1];
                z = data[p] += Mx(sum, y, z, p, e, key);
            }
            y = data[0];
            z = data[n - 1] += Mx(sum, y, z, p, e, key);
        }
        return data;
    }

    /// <summary>Deciphers the words in place (an empty array is returned unchanged).</summary>
    public static long[] TEADecrypt(long[] data, long[] key)
    {
        int n = data.Length;
        if (n == 0)
            return data;
        int q = 6 + 52 / n;
        long sum = q * DELTA;
        long y = data[0], z;
        while (sum != 0)
        {
            long e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = data[p - 1];
                y = data[p] -= Mx(sum, y, z, p, e, key);
            }
            z = data[n - 1];
            y = data[0] -= Mx(sum, y, z, p, e, key);
            sum -= DELTA;
        }
        return data;
    }

    /// <summary>Packs bytes into little-endian words; the last word takes the remaining 1..8 bytes.</summary>
    public static long[] ToLongArray(byte[] data)
    {
        long[] words = new long[(data.Length + 7) / 8];
        data.CopyTo(MemoryMarshal.AsBytes(words.AsSpan()));
        if (!BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(words, words);
        return words;
    }

    /// <summary>Parses every whole group of 16 hexadecimal digits as a 64-bit pattern; leftover characters are ignored.</summary>
    /// <exception cref="FormatException">A group holds a character that is not a hexadecimal digit.</exception>
    public static long[] ToLongArray(string data)
    {
        long[] words = new long[data.Length / 16];
        Span<byte> bytes = MemoryMarshal.AsBytes(words.AsSpan());
        if (Convert.FromHexString(data.AsSpan(0, words.Length * 16), bytes, out _, out _) != OperationStatus.Done)
            throw new FormatException("XXTEA text: a 16-character group holds a character that is not a hexadecimal digit.");
        // The text writes each word most significant digit first.
        if (BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(words, words);
        return words;
    }

    /// <summary>Unpacks the words as little-endian bytes and removes every trailing zero byte.</summary>
    public static byte[] ToByteArray(long[] data)
    {
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(data.AsSpan());
        if (!BitConverter.IsLittleEndian)
        {
            long[] swapped = new long[data.Length];
            BinaryPrimitives.ReverseEndianness(data, swapped);
            bytes = MemoryMarshal.AsBytes(swapped.AsSpan());
        }
        int length = bytes.Length;
        while (length > 0 && bytes[length - 1] == 0)
            length--;
        return bytes[..length].ToArray();
    }

    /// <summary>Each word as 16 lowercase hexadecimal digits, most significant first, no separator.</summary>
    public static string ToHexString(long[] data)
    {
        long[] bigEndian = new long[data.Length];
        if (BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(data, bigEndian);
        else
            data.CopyTo(bigEndian, 0);
        return Convert.ToHexStringLower(MemoryMarshal.AsBytes(bigEndian.AsSpan()));
    }

    // The key is padded like a text, but only its first four words take part.
    private static long[] PrepareKey(string key)
    {
        long[] words = ToLongArray(Encoding.UTF8.GetBytes(key.PadRight(MIN_LENGTH, SPECIAL_CHAR)));
        return words.Length == 4 ? words : words[..4];
    }

    private static long Mx(long sum, long y, long z, int p, long e, long[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
}
