/*
 * Runs the real protoc through ProtoCompiler on small files in a temporary directory, then loads
 * the resulting descriptor sets into a schema. One test covers single files and whole directories,
 * and its steps depend on order, because broken.proto is removed and written again to switch the
 * directory between failing and compiling.
 */
using Tether.Pb;

namespace Tether.Tests.Pb.Codec;

public class ProtoCompilerTests
{
    [Fact]
    public void A_proto_with_imports_compiles_to_a_set_pb_load_reads_and_errors_carry_protoc_diagnostics()
    {
        string dir = Directory.CreateTempSubdirectory("corvane-protoc").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "base.proto"), "syntax = \"proto3\"; package hall; message Coin { int64 amount = 1; }");
            File.WriteAllText(Path.Combine(dir, "shop.proto"), "syntax = \"proto3\"; package hall; import \"base.proto\"; message Offer { Coin price = 1; }");
            File.WriteAllText(Path.Combine(dir, "broken.proto"), "syntax = \"proto3\"; message Broken { Missing m = 1; }");
            var compiler = new ProtoCompiler(PbTestKit.Protoc.ProtocPath);

            var schema = new PbSchema();
            // Only shop.proto is asked for, yet the load succeeds and Coin resolves, so the set
            // must also contain the imported base.proto.
            Assert.True(schema.Load(compiler.CompileDescriptorSet(["shop.proto"], [dir]), out _));
            Assert.Equal(".hall.Coin", schema.GetMessage("hall.Offer").Find("price")!.MessageType!.FullName);

            // The directory still holds broken.proto, and one bad file fails the whole
            // compilation.
            var e = Assert.Throws<PbException>(() => compiler.CompileDirectory(dir));
            Assert.Contains("\"Missing\" is not defined", e.Message);
            // Without this the directory would fail again below.
            File.Delete(Path.Combine(dir, "broken.proto"));
            var all = new PbSchema();
            Assert.True(all.Load(compiler.CompileDirectory(dir)!, out _));
            Assert.NotNull(all.FindMessage("hall.Offer"));
            File.WriteAllText(Path.Combine(dir, "broken.proto"), "syntax = \"proto3\"; message Broken { Missing m = 1; }");

            e = Assert.Throws<PbException>(() => compiler.CompileDescriptorSet(["broken.proto"], [dir]));
            Assert.Contains("\"Missing\" is not defined", e.Message);
            // A name that protoc would read as an option must end in an exception.
            Assert.Throws<PbException>(() => compiler.CompileDescriptorSet(["--plugin=x"], [dir]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
