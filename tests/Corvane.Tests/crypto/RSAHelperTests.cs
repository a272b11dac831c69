using System.Security.Cryptography;

namespace Corvane.Tests.Crypto;

public class RSAHelperTests
{
    [Fact]
    public void Format_cuts_64_character_lines_with_crlf()
    {
        string body = new('A', 128);
        Assert.Equal(
            "-----BEGIN PUBLIC KEY-----\r\n" + new string('A', 64) + "\r\n" + new string('A', 64) + "\r\n" +
            "\r\n-----END PUBLIC KEY-----",
            RSAHelper.Format(body, true));
        Assert.Equal("-----BEGIN PRIVATE KEY-----\r\nAB\r\n-----END PRIVATE KEY-----", RSAHelper.Format("AB", false));
    }

    [Fact]
    public void Xml_and_pem_pairs_round_trip_and_convert()
    {
        RSAHelper.GetXMLRSAKeys(out string xmlPri, out string xmlPub);
        Assert.Equal("你好", RSAHelper.XMLRSADecrypt(xmlPri, RSAHelper.XMLRSAEncrypt(xmlPub, "你好")));
        Assert.True(RSAHelper.XMLSignCheck("t", RSAHelper.XMLSign("t", xmlPri), xmlPub));
        Assert.False(RSAHelper.XMLSignCheck("t", "not base64!", xmlPub));
        Assert.Equal("", RSAHelper.XMLRSAEncrypt("<broken/>", "x"));

        string pemPri = RSAHelper.XMLToPEM_Pri(xmlPri);
        string pemPub = RSAHelper.XMLToPEM_Pub(xmlPub);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----\r\n", pemPri);
        Assert.Equal("你好", RSAHelper.PEMRSADecrypt(pemPri, RSAHelper.PEMRSAEncrypt(pemPub, "你好")));
        Assert.True(RSAHelper.PEMSignCheck("t", RSAHelper.PEMSign("t", pemPri), pemPub));
        Assert.Equal(xmlPri, RSAHelper.PEMToXML_All(pemPri, true));
        Assert.Equal(xmlPub, RSAHelper.PEMToXML_All(pemPub, false));

        // The XML form is the platform's; a pair it made is usable by the script-facing RSAEncrypt.
        string cipher = CodeGenerate.RSAEncrypt(xmlPub, "x");
        using RSA rsa = RSA.Create();
        rsa.FromXmlString(xmlPri);
        Assert.Equal("x"u8.ToArray(), rsa.Decrypt(Convert.FromBase64String(cipher), RSAEncryptionPadding.Pkcs1));
        Assert.Equal("", CodeGenerate.RSADecrypt(xmlPri, cipher));
    }

    [Fact]
    public void Pem_failures_carry_their_texts()
    {
        RSAHelper.GetPEMRSAKeys(out string pemPri, out string pemPub);
        using RSA rsa = RSA.Create(2048);
        string pkcs1 = rsa.ExportRSAPrivateKeyPem();
        Assert.Equal("PEM格式公钥不能为空", Assert.Throws<CryptographicException>(() => RSAHelper.PEMRSAEncrypt("junk", "x")).Message);
        Assert.Equal("加密失败", Assert.Throws<CryptographicException>(() => RSAHelper.PEMRSAEncrypt(pemPub, new string('x', 300))).Message);
        Assert.Equal("私钥读取失败", Assert.Throws<CryptographicException>(() => RSAHelper.PEMRSADecrypt(pkcs1, "AAAA")).Message);
        Assert.Equal("解密失败", Assert.Throws<CryptographicException>(() => RSAHelper.PEMRSADecrypt(pemPri, "AAAA")).Message);
    }
}
