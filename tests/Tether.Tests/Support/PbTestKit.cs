/*
 * Gives the protobuf tests one shared set of compiled descriptors and two independent ways to
 * convert messages. Encode and Decode run the codec under test over a TestValueStack, while
 * ProtocEncode and ProtocDecode run protoc on the same proto files, so a test can check one
 * against the other. A test usually starts with NewSchema, because Encode and Decode look the
 * message type up in the schema they are given.
 */
using Tether.Pb;
using System.Reflection;
using System.Text;

namespace Tether.Tests.Support;

/// <summary>The test protos compiled once with the real protoc, and codec shortcuts over the test stack.</summary>
internal static class PbTestKit
{
    /// <summary>
    /// Compilation waits for the first read of Descriptors, and later reads get the same array, so
    /// callers must not write to it.
    /// </summary>
    private static readonly Lazy<byte[]> s_descriptors = new(() =>
        new ProtoCompiler(ProtocPath).CompileDescriptorSet(["scalars.proto", "legacy.proto"], [ProtoDir]));

    private static string ProtocPath =>
        typeof(PbTestKit).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ProtocPath").Value!;

    public static string ProtoDir => Path.Combine(AppContext.BaseDirectory, "Pb");

    public static ProtoCompiler Protoc { get; } = new(ProtocPath);

    public static byte[] Descriptors => s_descriptors.Value;

    /// <summary>
    /// Each call builds a separate schema from the shared bytes, so a test can load more into its
    /// own without affecting others.
    /// </summary>
    public static PbSchema NewSchema()
    {
        var schema = new PbSchema();
        Assert.True(schema.Load(Descriptors, out _));
        return schema;
    }

    public static byte[] Encode(PbSchema schema, string type, LTable table, PbOptions? options = null)
    {
        var stack = new TestValueStack();
        stack.Push(table);
        var w = new PbWriter();
        PbEncoder.Encode(stack, schema.GetMessage(type), w, options ?? new PbOptions());
        // The encoder has to leave the stack as it found it, with just the input table; a leftover
        // field or key would fail here.
        Assert.Equal(1, stack.Count);
        return w.ToArray();
    }

    public static LTable Decode(PbSchema schema, string type, byte[] data, PbOptions? options = null)
    {
        var stack = new TestValueStack();
        stack.Push(new LTable());
        PbDecoder.Decode(stack, schema.GetMessage(type), data, options ?? new PbOptions(), freshTable: true);
        Assert.Equal(1, stack.Count);
        return (LTable)stack.Pop()!;
    }

    /// <summary>protoc --encode: text format in, wire bytes out.</summary>
    public static byte[] ProtocEncode(string type, string text) =>
        Protoc.Run(["--proto_path=" + ProtoDir, "--encode=" + type, "scalars.proto", "legacy.proto"], Encoding.UTF8.GetBytes(text));

    /// <summary>protoc --decode: wire bytes in, text format out.</summary>
    public static string ProtocDecode(string type, byte[] data) =>
        Encoding.UTF8.GetString(Protoc.Run(["--proto_path=" + ProtoDir, "--decode=" + type, "scalars.proto", "legacy.proto"], data));
}
