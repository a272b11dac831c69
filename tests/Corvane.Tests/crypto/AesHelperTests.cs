using System.Security.Cryptography;

namespace Corvane.Tests.Crypto;

public class AesHelperTests
{
    private const string Key = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void A_full_block_gains_a_full_padding_block()
    {
        AesHelper.SetKey(Key);
        byte[] plain = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
        byte[] cipher = AesHelper.Encrypt(plain);
        Assert.Equal(32, cipher.Length);
        Assert.Equal(plain, AesHelper.Decrypt(cipher));
        Assert.Equal(16, AesHelper.Encrypt([]).Length);

        using Aes reference = Aes.Create();
        reference.Key = "0123456789abcdef0123456789abcdef"u8.ToArray();
        Assert.Equal(reference.EncryptEcb(plain, PaddingMode.PKCS7), cipher);
    }

    [Fact]
    public void A_key_of_another_length_is_refused_and_the_old_one_stays()
    {
        AesHelper.SetKey(Key);
        byte[] cipher = AesHelper.Encrypt([7]);
        var e = Assert.Throws<ArgumentException>(() => AesHelper.SetKey("short"));
        Assert.Equal("please check key, current length is: 5", e.Message);
        Assert.Equal(new byte[] { 7 }, AesHelper.Decrypt(cipher));
    }
}
