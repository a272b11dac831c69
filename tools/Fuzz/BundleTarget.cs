using Velko;
using Velko.Assets.Building;

namespace Corvane.Fuzz;

/// <summary>
/// The bundle reader: decrypt when the input is marked encrypted (as the loader does, but with
/// the target's own key, not the process-wide one), open from memory, then read every entry.
/// </summary>
public sealed class BundleTarget : FuzzTarget
{
    private const string Key = "fuzz-bundle-key-0123456789abcdef";

    private readonly AssetBundleCipher _cipher = new(Key);

    public BundleTarget()
    {
        byte[] plain = BundleBuilder.Pack(
        [
            new BundleBuilder.SourceFile("Assets/Bundles/Hall/HallLua/Main.txt", "function Main() print('hall') end"u8.ToArray()),
            new BundleBuilder.SourceFile("Assets/Bundles/Hall/HallLua/util.lua", System.Text.Encoding.UTF8.GetBytes(new string('x', 3000))),
            new BundleBuilder.SourceFile("Assets/Bundles/Hall/ui/hall.prefab.json", """{"name":"hall","children":[]}"""u8.ToArray()),
        ]);
        byte[] single = BundleBuilder.Pack([new BundleBuilder.SourceFile("a.txt", [1, 2, 3])]);
        Seeds = [plain, single, new AssetBundleCipher(Key).Encrypt(single)];
    }

    public override string Name => "bundle";

    public override IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>A few KiB of deflate may inflate a thousandfold: the entries' own bound is far above this.</summary>
    public override long MaxAllocation => 16L * 1024 * 1024;

    public override bool IsRefusal(Exception e) => e is AssetBundleLoadException;

    public override void Run(byte[] input, Random random)
    {
        byte[] plain = input;
        if (AssetBundleCipher.IsEncrypted(input))
        {
            try
            {
                plain = _cipher.Decrypt(input);
            }
            catch (System.Security.Cryptography.CryptographicException e)
            {
                throw new AssetBundleLoadException("fuzz", "decryption failed", e);
            }
            if (AssetBundleCipher.IsEncrypted(plain))
                return; // the loader would refuse it for want of the process-wide key
        }
        using AssetBundle bundle = AssetBundle.LoadFromMemory(plain, "fuzz");
        foreach (string name in bundle.GetAllAssetNames())
            bundle.LoadBytes(name);
    }
}
