using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Corvane.Bench.Crypto;

/// <summary>
/// XXTEA on 64-bit words over 1 MB against AES-256-ECB from the base library on the same bytes.
/// MB/s = 1 / mean time in seconds. The text forms add UTF-8 packing and the hexadecimal text.
/// </summary>
[MemoryDiagnoser]
public class XxteaBench
{
    private const int Size = 1024 * 1024;
    private readonly long[] _key = XXTEAHerlper.ToLongArray(Encoding.UTF8.GetBytes(XXTEAHerlper.key.PadRight(32, '\0')));
    private byte[] _bytes = [];
    private long[] _words = [];
    private string _text = "";
    private string _cipherText = "";
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        _text = new string(Enumerable.Range(0, Size).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
        _bytes = Encoding.UTF8.GetBytes(_text);
        _words = XXTEAHerlper.ToLongArray(_bytes);
        _cipherText = XXTEAHerlper.Encrypt(_text, XXTEAHerlper.key);
        _aes = Aes.Create();
        _aes.Key = Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef");
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] Aes256EcbEncrypt1MB() => _aes.EncryptEcb(_bytes, PaddingMode.PKCS7);

    [Benchmark]
    public long[] XxteaEncipherWords1MB() => XXTEAHerlper.TEAEncrypt(_words, _key);

    [Benchmark]
    public long[] XxteaDecipherWords1MB() => XXTEAHerlper.TEADecrypt(_words, _key);

    [Benchmark]
    public string XxteaEncryptText1MB() => XXTEAHerlper.Encrypt(_text, XXTEAHerlper.key);

    [Benchmark]
    public string XxteaDecryptText1MB() => XXTEAHerlper.Decrypt(_cipherText, XXTEAHerlper.key);
}
