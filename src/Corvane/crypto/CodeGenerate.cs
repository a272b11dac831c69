using System.Security.Cryptography;
using System.Text;
using Tether;

namespace Corvane;

/// <summary>Script-facing crypto operations: RSA under an XML public key here, enciphered files beside.</summary>
public static partial class CodeGenerate
{
    /// <summary>Base64 ciphertext of the UTF-8 bytes of <paramref name="content"/> under an XML public key (PKCS#1 v1.5).</summary>
    public static string RSAEncrypt(string publickey, string content)
    {
        using RSA rsa = RSA.Create();
        rsa.FromXmlString(publickey);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Has no decrypting counterpart: returns the empty string for any input.</summary>
    public static string RSADecrypt(string privatekey, string content) => "";

    /// <summary>Reads a Base64 DER PKCS#1 private key.</summary>
    [LuaHidden]
    public static RSA DecodeRSAPrivateKey(string privateKey) =>
        RSAUtil.CreateRsaProviderFromPrivateKeyBytes(Convert.FromBase64String(privateKey));

    /// <inheritdoc cref="RSAUtil.GetIntegerSize"/>
    public static int GetIntegerSize(BinaryReader binr) => RSAUtil.GetIntegerSize(binr);
}
