/*
 * Uses Google.Protobuf's own descriptors both as the schema to load and as the data to decode.
 * LoadWellKnown builds a descriptor set from three well-known files and loads it once into the
 * shared schema. The tests then decode messages that Google.Protobuf serialised into tables,
 * encode those again, and compare the result with the source.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Tether.Pb;

namespace Tether.Tests.Pb.Codec;

/// <summary>Google.Protobuf's own messages and their descriptors as the peer.</summary>
public class PbGooglePeerTests
{
    private static readonly PbSchema Schema = LoadWellKnown();

    private static PbSchema LoadWellKnown()
    {
        var set = new FileDescriptorSet();
        // descriptor.proto describes descriptors themselves, which is what lets the schema decode
        // a FileDescriptorProto as ordinary data.
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        set.File.Add(StructReflection.Descriptor.ToProto());
        set.File.Add(TimestampReflection.Descriptor.ToProto());
        var schema = new PbSchema();
        Assert.True(schema.Load(set.ToByteArray(), out int pos));
        // The position counts from one, so after a full read it is one past the last byte.
        Assert.Equal(set.CalculateSize() + 1, pos);
        return schema;
    }

    [Theory]
    [InlineData("descriptor")]
    [InlineData("struct")]
    [InlineData("timestamp")]
    public void A_file_descriptor_decodes_and_encodes_back_to_the_same_bytes(string file)
    {
        FileDescriptor fd = file switch
        {
            "descriptor" => DescriptorReflection.Descriptor,
            "struct" => StructReflection.Descriptor,
            _ => TimestampReflection.Descriptor,
        };
        byte[] original = fd.ToProto().ToByteArray();
        LTable t = PbTestKit.Decode(Schema, "google.protobuf.FileDescriptorProto", original);
        Assert.Equal($"google/protobuf/{file}.proto", t.S("name"));
        // The bytes must match exactly, so a dropped, added or reordered field fails. The type
        // name has a leading dot here and none in the decode call, as lookup accepts both forms.
        Assert.Equal(Convert.ToHexString(original), Convert.ToHexString(PbTestKit.Encode(Schema, ".google.protobuf.FileDescriptorProto", t)));
    }

    [Fact]
    public void A_struct_with_maps_oneofs_and_nested_lists_survives_both_ways()
    {
        var inner = new Struct();
        inner.Fields["deep"] = Value.ForString("yes");
        var s = new Struct();
        s.Fields["n"] = Value.ForNumber(-1.25);
        s.Fields["list"] = Value.ForList(Value.ForString("x"), Value.ForBool(true), Value.ForNull());
        s.Fields["obj"] = Value.ForStruct(inner);
        s.Fields["zero"] = Value.ForNumber(0);

        LTable t = PbTestKit.Decode(Schema, "google.protobuf.Struct", s.ToByteArray());
        LTable fields = t.T("fields");
        Assert.Equal(-1.25, fields.T("n")["number_value"]);
        Assert.Equal("number_value", fields.T("n").S("kind"));
        LTable list = fields.T("list").T("list_value").T("values");
        Assert.Equal("x", ((LTable)list[1.0]!).S("string_value"));
        Assert.Equal(true, ((LTable)list[2.0]!)["bool_value"]);
        Assert.Equal("NULL_VALUE", ((LTable)list[3.0]!).S("null_value"));
        Assert.Equal("yes", fields.T("obj").T("struct_value").T("fields").T("deep").S("string_value"));
        // A oneof member holding zero is still the chosen case.
        Assert.Equal(0.0, fields.T("zero")["number_value"]);

        Struct back = Struct.Parser.ParseFrom(PbTestKit.Encode(Schema, "google.protobuf.Struct", t));
        // Messages are compared and not bytes, because the order of map entries on the wire is not
        // fixed.
        Assert.Equal(s, back);
    }
}
