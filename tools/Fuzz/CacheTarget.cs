using System.Security.Cryptography;
using Velko.Assets;

namespace Corvane.Fuzz;

/// <summary>
/// "manifest.cache" as the cache reads it at start: the container (signature length, signature,
/// manifest), then the signature check and parse. Half the inputs that split get their manifest
/// signed again, so the parser sees what a damaged file holds.
/// </summary>
public sealed class CacheTarget : FuzzTarget
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string _publicKey;

    public CacheTarget()
    {
        _publicKey = _key.ExportSubjectPublicKeyInfoPem();
        byte[] manifest = ManifestTarget.SeedManifest().ToBytes();
        Seeds = [AssetCache.Join(manifest, ManifestSigner.Sign(manifest, _key)), AssetCache.Join([], [])];
    }

    public override string Name => "cache";

    public override IReadOnlyList<byte[]> Seeds { get; }

    public override bool IsRefusal(Exception e) => e is ManifestException;

    public override void Run(byte[] input, Random random)
    {
        if (AssetCache.Split(input, AssetCache.ManifestCacheFile, out _) is not var (manifest, signature))
            return;
        if (random.Next(2) == 0)
            signature = ManifestSigner.Sign(manifest, _key);
        ManifestSigner.VerifyAndParse(manifest, signature, _publicKey, "cached manifest");
    }
}
