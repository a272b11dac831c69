using System.Security.Cryptography;
using System.Text;

namespace Corvane;

/// <summary>
/// RSA toolbox on keys in the platform's XML form and in PEM (PKCS#8 private, SubjectPublicKeyInfo
/// public): key pairs, PKCS#1 v1.5 encryption, SHA-256 signatures and conversions. Text in, text out.
/// </summary>
public static class RSAHelper
{
    private const string PublicBegin = "-----BEGIN PUBLIC KEY-----";
    private const string PublicEnd = "-----END PUBLIC KEY-----";
    private const string PrivateBegin = "-----BEGIN PRIVATE KEY-----";
    private const string PrivateEnd = "-----END PRIVATE KEY-----";

    /// <summary>A new key pair of the default size, both halves in XML.</summary>
    public static void GetXMLRSAKeys(out string xmlprikey, out string xmlpubkey)
    {
        using RSA rsa = RSA.Create();
        xmlprikey = rsa.ToXmlString(true);
        xmlpubkey = rsa.ToXmlString(false);
    }

    /// <summary>A new key pair: private half as PEM PKCS#8, public half as PEM SubjectPublicKeyInfo.</summary>
    public static void GetPEMRSAKeys(out string pemprikey, out string pempubkey)
    {
        using RSA rsa = RSA.Create();
        pemprikey = Format(Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()), false);
        pempubkey = Format(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), true);
    }

    /// <summary>UTF-16LE bytes of the text, PKCS#1 v1.5, Base64; any error gives the empty string.</summary>
    public static string XMLRSAEncrypt(string xmlpubkey, string encryptstr)
    {
        try
        {
            using RSA rsa = RSA.Create();
            rsa.FromXmlString(xmlpubkey);
            return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(encryptstr), RSAEncryptionPadding.Pkcs1));
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>Base64 in, PKCS#1 v1.5, UTF-16LE text out; errors reach the caller.</summary>
    public static string XMLRSADecrypt(string xmlprikey, string decryptstr)
    {
        using RSA rsa = RSA.Create();
        rsa.FromXmlString(xmlprikey);
        return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(decryptstr), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>UTF-8 bytes, PKCS#1 v1.5 under a PEM public key, Base64.</summary>
    public static string PEMRSAEncrypt(string pempubkey, string encryptstr)
    {
        using RSA rsa = RSA.Create();
        try
        {
            rsa.ImportSubjectPublicKeyInfo(PemBody(pempubkey), out _);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            throw new CryptographicException("PEM格式公钥不能为空", e);
        }
        try
        {
            return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(encryptstr), RSAEncryptionPadding.Pkcs1));
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException("加密失败", e);
        }
    }

    /// <summary>Base64 in, PKCS#1 v1.5 with a PEM PKCS#8 private key, UTF-8 text out.</summary>
    public static string PEMRSADecrypt(string pemprikey, string decryptstr)
    {
        using RSA rsa = RSA.Create();
        try
        {
            rsa.ImportPkcs8PrivateKey(PemBody(pemprikey), out _);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            throw new CryptographicException("私钥读取失败", e);
        }
        try
        {
            return Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(decryptstr), RSAEncryptionPadding.Pkcs1));
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            throw new CryptographicException("解密失败", e);
        }
    }

    /// <summary>SHA-256 PKCS#1 v1.5 signature of the UTF-8 bytes with an XML private key; Base64.</summary>
    public static string XMLSign(string str, string xmlprikey)
    {
        using RSA rsa = RSA.Create();
        rsa.FromXmlString(xmlprikey);
        return Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(str), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>SHA-256 PKCS#1 v1.5 signature of the UTF-8 bytes with a PEM PKCS#8 private key; Base64.</summary>
    public static string PEMSign(string str, string pemprikey)
    {
        using RSA rsa = RSA.Create();
        rsa.ImportPkcs8PrivateKey(PemBody(pemprikey), out _);
        return Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(str), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>True if the signature verifies under the XML public key; any error gives false.</summary>
    public static bool XMLSignCheck(string str, string sign, string xmlpubkey)
    {
        try
        {
            using RSA rsa = RSA.Create();
            rsa.FromXmlString(xmlpubkey);
            return rsa.VerifyData(Encoding.UTF8.GetBytes(str), Convert.FromBase64String(sign), HashAlgorithmName.SHA256,
                RSASignaturePadding.Pkcs1);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>True if the signature verifies under the PEM public key; any error gives false.</summary>
    public static bool PEMSignCheck(string str, string sign, string pempubkey)
    {
        try
        {
            using RSA rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(PemBody(pempubkey), out _);
            return rsa.VerifyData(Encoding.UTF8.GetBytes(str), Convert.FromBase64String(sign), HashAlgorithmName.SHA256,
                RSASignaturePadding.Pkcs1);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>An XML private key as formatted PEM PKCS#8.</summary>
    public static string XMLToPEM_Pri(string xmlprikey)
    {
        using RSA rsa = RSA.Create();
        rsa.FromXmlString(xmlprikey);
        return Format(Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()), false);
    }

    /// <summary>An XML public key as formatted PEM SubjectPublicKeyInfo.</summary>
    public static string XMLToPEM_Pub(string xmlpubkey)
    {
        using RSA rsa = RSA.Create();
        rsa.FromXmlString(xmlpubkey);
        return Format(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), true);
    }

    /// <summary>A PEM PKCS#8 private key or SubjectPublicKeyInfo in XML form.</summary>
    public static string PEMToXML_All(string pemkey, bool isprikey)
    {
        using RSA rsa = RSA.Create();
        if (isprikey)
            rsa.ImportPkcs8PrivateKey(PemBody(pemkey), out _);
        else
            rsa.ImportSubjectPublicKeyInfo(PemBody(pemkey), out _);
        return rsa.ToXmlString(isprikey);
    }

    /// <summary>
    /// Wraps a Base64 body as PEM: lines of 64 characters each followed by CR LF, the rest after
    /// them, then the public (<paramref name="type"/> true) or private marker lines around it.
    /// </summary>
    public static string Format(string key, bool type)
    {
        var sb = new StringBuilder();
        sb.Append(type ? PublicBegin : PrivateBegin).Append("\r\n");
        int full = key.Length / 64 * 64;
        for (int i = 0; i < full; i += 64)
            sb.Append(key, i, 64).Append("\r\n");
        sb.Append(key, full, key.Length - full);
        sb.Append("\r\n").Append(type ? PublicEnd : PrivateEnd);
        return sb.ToString();
    }

    /// <summary>Runs every operation on fresh key pairs and prints the results to the console.</summary>
    public static void Demo()
    {
        const string text = "RSAHelper self-test 自检";
        GetXMLRSAKeys(out string xmlPri, out string xmlPub);
        string xmlCipher = XMLRSAEncrypt(xmlPub, text);
        Console.WriteLine("XML encrypt/decrypt: " + (XMLRSADecrypt(xmlPri, xmlCipher) == text));
        string xmlSign = XMLSign(text, xmlPri);
        Console.WriteLine("XML sign/check: " + XMLSignCheck(text, xmlSign, xmlPub));

        GetPEMRSAKeys(out string pemPri, out string pemPub);
        string pemCipher = PEMRSAEncrypt(pemPub, text);
        Console.WriteLine("PEM encrypt/decrypt: " + (PEMRSADecrypt(pemPri, pemCipher) == text));
        string pemSign = PEMSign(text, pemPri);
        Console.WriteLine("PEM sign/check: " + PEMSignCheck(text, pemSign, pemPub));

        string convertedPri = XMLToPEM_Pri(xmlPri);
        string convertedPub = XMLToPEM_Pub(xmlPub);
        Console.WriteLine("XML to PEM and back: " +
                          (PEMToXML_All(convertedPri, true) == xmlPri && PEMToXML_All(convertedPub, false) == xmlPub));
    }

    private static byte[] PemBody(string pem)
    {
        var sb = new StringBuilder();
        foreach (string line in pem.Split('\n'))
        {
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith("-----", StringComparison.Ordinal))
                continue;
            sb.Append(trimmed);
        }
        return Convert.FromBase64String(sb.ToString());
    }
}
