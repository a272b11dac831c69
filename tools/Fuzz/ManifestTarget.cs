/*
 * Feeds mutated manifest bytes to ManifestSigner.VerifyAndParse under a key pair made for this
 * target, then queries whatever manifest comes back. The constructor signs the first seed once,
 * and Run either signs the input afresh or starts from a copy of that stored signature. A
 * ManifestException ends an input as a refusal, so the lookups run only on manifests that verified
 * and parsed.
 */
using System.Security.Cryptography;
using Velko.Assets;

namespace Corvane.Fuzz;

/// <summary>
/// The manifest gate: signature check, then parse and index. Half the inputs are signed after
/// mutation, so the parser sees them; the other half carry a mutated signature.
/// </summary>
public sealed class ManifestTarget : FuzzTarget
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string _publicKey;
    private readonly byte[] _seedSignature;

    public ManifestTarget()
    {
        _publicKey = _key.ExportSubjectPublicKeyInfoPem();
        byte[] bytes = SeedManifest().ToBytes();
        _seedSignature = ManifestSigner.Sign(bytes, _key);
        // The second seed is the same manifest with line feeds and spaces removed; the stored
        // signature was made over the first seed's bytes.
        Seeds = [bytes, System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes).Replace("\n", "").Replace(" ", ""))];
    }

    /// <summary>A manifest of three bundles with dependencies, the seed of the manifest targets.</summary>
    internal static AssetManifest SeedManifest() => new()
    {
        Version = 7,
        Expires = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero),
        Bundles =
        [
            new BundleInfo { Name = "halllua", Size = 1234, Sha256 = new string('a', 64), Assets = ["Assets/Bundles/Hall/HallLua/Main.txt", "Assets/Bundles/Hall/HallLua/util.lua"] },
            new BundleInfo { Name = "ui", Size = 99, Sha256 = new string('b', 64), Dependencies = ["halllua"], Assets = ["Assets/Bundles/Hall/ui/hall.prefab.json"] },
            new BundleInfo { Name = "root", Size = 0, Sha256 = new string('c', 64), Dependencies = ["ui", "halllua"], Assets = ["Assets/Bundles/Hall/readme.txt"] },
        ],
    };

    public override string Name => "manifest";

    public override IReadOnlyList<byte[]> Seeds { get; }

    public override bool IsRefusal(Exception e) => e is ManifestException;

    public override void Run(byte[] input, Random random)
    {
        byte[] signature;
        if (random.Next(2) == 0)
        {
            signature = ManifestSigner.Sign(input, _key);
        }
        else
        {
            // Cloned because the XOR below writes in place and would otherwise spoil the stored
            // signature for later inputs.
            signature = (byte[])_seedSignature.Clone();
            // Three times in four one byte changes; the mask is 1 to 255, never 0, so the flip
            // cannot be a no-op.
            if (random.Next(4) != 0)
                signature[random.Next(signature.Length)] ^= (byte)(1 + random.Next(255));
            // One time in eight the signature is cut to between 0 and Length - 1 bytes, so an
            // empty one can occur.
            if (random.Next(8) == 0)
                signature = signature[..random.Next(signature.Length)];
        }
        AssetManifest manifest = ManifestSigner.VerifyAndParse(input, signature, _publicKey, "fuzz");
        // The names come from the parsed manifest itself; an asset such as
        // "Assets/Bundles/Hall/readme.txt" is looked up as "readme.txt".
        foreach (BundleInfo bundle in manifest.Bundles)
        {
            manifest.GetAllDependencies(bundle.Name);
            foreach (string asset in bundle.Assets)
                manifest.ResolvePath(Path.GetFileName(asset));
        }
    }
}
