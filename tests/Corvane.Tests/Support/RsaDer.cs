using System.Security.Cryptography;

namespace Corvane.Tests.Support;

/// <summary>Builds SubjectPublicKeyInfo variants byte by byte, to show which shapes the reader accepts.</summary>
internal static class RsaDer
{
    public static readonly RSA Key1024 = CreateKey(1024);

    private static RSA CreateKey(int bits)
    {
        var rsa = RSA.Create();
        rsa.KeySize = bits;
        return rsa;
    }

    public static byte[] Spki(RSAParameters p, bool modulusLeadingZero, bool longForm = true)
    {
        byte[] modulus = modulusLeadingZero ? [0x00, .. p.Modulus!] : p.Modulus!;
        byte[] rsaPublicKey = Tlv(0x30, [.. Tlv(0x02, modulus, longForm: true), 0x02, (byte)p.Exponent!.Length, .. p.Exponent], longForm);
        byte[] bitString = Tlv(0x03, [0x00, .. rsaPublicKey], longForm);
        byte[] algorithm = [0x30, 0x0D, 0x06, 0x09, 0x2A, 0x86, 0x48, 0x86, 0xF7, 0x0D, 0x01, 0x01, 0x01, 0x05, 0x00];
        return Tlv(0x30, [.. algorithm, .. bitString], longForm);
    }

    public static byte[] Tlv(byte tag, byte[] value, bool longForm)
    {
        if (!longForm && value.Length < 128)
            return [tag, (byte)value.Length, .. value];
        return value.Length < 256
            ? [tag, 0x81, (byte)value.Length, .. value]
            : [tag, 0x82, (byte)(value.Length >> 8), (byte)value.Length, .. value];
    }
}
