using Tether.Pb;
using Velko.Assets.Building;

namespace Integration.Tests.Support;

/// <summary>The sample hall packed as the bundle tool packs it, its .proto compiled by the package's protoc.</summary>
internal static class HallBundles
{
    public static void Build(string outputDirectory, string keyDirectory)
    {
        string protoc = ProtoCompiler.FindProtoc()
            ?? throw new IOException("no protoc: the Google.Protobuf.Tools package is restored by ./corvane setup");
        BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Path.Combine(HallLaunchTests.RepositoryRoot(), "samples", "hall"),
            AssetPrefix = "Assets/Bundles/Hall", OutputDirectory = outputDirectory, KeyDirectory = keyDirectory, Encrypt = true,
            CompileProto = (file, root) => new ProtoCompiler(protoc).CompileDescriptorSet([file], [root]),
        });
    }
}
