/*
 * Checks that AssetBundle.LoadFromMemory gives back the assets of an encrypted bundle and refuses
 * damaged, keyless, badly named or oversized ones with an AssetBundleLoadException that states the
 * reason. The decryption key is static state: the constructor sets it before each test and Dispose
 * clears it, so tests running in parallel would disturb one another. Plain is the packed bundle
 * the tests share; they encrypt or slice it into new arrays and leave it unchanged.
 */
using System.IO.Compression;
using Velko;
using Velko.Assets.Building;
using Corvane.Tests.Support;
using Velko.Assets.Tests.Support;

namespace Velko.Assets.Tests;

public sealed class AssetBundleTests : IDisposable
{
    private static readonly byte[] Plain = BundleBuilder.Pack([
        new BundleBuilder.SourceFile("Assets/a/Main.txt", "print('hi')"u8.ToArray()),
        new BundleBuilder.SourceFile("Assets/a/b/data.bytes", [0, 1, 2, 255]),
    ]);

    public AssetBundleTests() => AssetBundleDecryption.SetKey("test key one");

    public void Dispose() => AssetBundleDecryption.ClearKey();

    [Fact]
    public void An_encrypted_bundle_opens_with_the_key_and_gives_each_asset_back()
    {
        byte[] file = new AssetBundleCipher("test key one").Encrypt(Plain);
        using AssetBundle bundle = AssetBundle.LoadFromMemory(file, "lua");

        Assert.Equal(["Assets/a/Main.txt", "Assets/a/b/data.bytes"], bundle.GetAllAssetNames());
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Assets/a/Main.txt")!.Text);
        // The short name leaves out folder and extension. Byte 255 is not valid UTF-8, so a detour
        // through text would not return these bytes.
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("data")!.Bytes);
        // Both spellings must lead to one shared object, not to two imports of the same entry.
        Assert.Same(bundle.LoadAsset<TextAsset>("Main"), bundle.LoadAsset<TextAsset>("Main.txt"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
    }

    /// <summary>
    /// Each row holds a label, a function that turns the good encrypted file into a bad one, and
    /// the expected reason. Rows that ignore their input build the bad file themselves. The two
    /// unencrypted rows expect the container error, not the decryption one.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "one byte changed", f => { var c = (byte[])f.Clone(); c[^3] ^= 1; return c; }, "decryption failed" },
        { "cut short", f => f[..(f.Length - 10)], "decryption failed" },
        { "header only", f => f[..AssetBundleCipher.HeaderSize], "decryption failed" },
        { "other key", _ => new AssetBundleCipher("another key").Encrypt(Plain), "decryption failed" },
        { "plain zip cut short", _ => Plain[..(Plain.Length / 2)], "not a valid bundle container" },
        { "random bytes", _ => [1, 2, 3, 4, 5, 6, 7, 8], "not a valid bundle container" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_truncated_or_wrongly_keyed_bundle_fails_naming_the_bundle(string _, Func<byte[], byte[]> damage, string reason)
    {
        byte[] good = new AssetBundleCipher("test key one").Encrypt(Plain);
        var e = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.LoadFromMemory(damage(good), "hall-ui"));
        Assert.Equal("hall-ui", e.BundleName);
        // The name has to be in the text as well as in the property, so a log line alone
        // identifies the bundle.
        Assert.Contains("'hall-ui'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_encrypted_bundle_without_a_key_says_so()
    {
        byte[] file = new AssetBundleCipher("test key one").Encrypt(Plain);
        // The file was encrypted by its own cipher object, so clearing the shared key affects just
        // the load.
        AssetBundleDecryption.ClearKey();
        var e = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.LoadFromMemory(file, "lua"));
        Assert.Contains("no decryption key is set", e.Message);
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("a/./b.txt")]
    [InlineData("a//b.txt")]
    public void Entry_names_that_escape_the_bundle_are_refused(string name)
    {
        // The valid first entry shows that one bad name refuses the whole bundle, not just that
        // entry.
        byte[] zip = BundleBuilder.Pack([new BundleBuilder.SourceFile("ok.txt", [1]), new BundleBuilder.SourceFile(name, [2])]);
        var e = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.LoadFromMemory(zip, "evil"));
        Assert.Contains("escapes the bundle", e.Message);
    }

    [Fact]
    public void An_entry_over_the_size_bound_is_refused_before_it_is_inflated()
    {
        var memory = new MemoryStream();
        // leaveOpen keeps the memory stream usable afterwards. The archive must be disposed before
        // the bytes are read, because disposal writes the zip's central directory.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using Stream s = zip.CreateEntry("bomb.bytes", CompressionLevel.Fastest).Open();
            byte[] zeros = new byte[1 << 20];
            // The <= adds one block past the bound: if the bound were 4 MiB, five blocks of 1 MiB
            // would be written.
            for (long written = 0; written <= AssetBundle.MaxEntrySize; written += zeros.Length)
                s.Write(zeros);
        }
        Assert.True(memory.Length < 1 << 20, "the test bundle itself stays small");
        var e = Assert.Throws<AssetBundleLoadException>(() => AssetBundle.LoadFromMemory(memory.ToArray(), "bomb"));
        Assert.Contains("over the bound", e.Message);
    }

    [Fact]
    public void The_same_plaintext_encrypts_to_the_same_bytes_so_rebuilds_change_no_hash()
    {
        var cipher = new AssetBundleCipher("test key one");
        // A random nonce or salt drawn per call would make these two results differ.
        Assert.Equal(cipher.Encrypt(Plain), cipher.Encrypt(Plain));
    }
}
