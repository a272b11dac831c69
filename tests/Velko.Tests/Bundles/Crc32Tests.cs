/*
 * Checks Crc32.Compute against two outside references: the well-known check value for the digits 1
 * to 9, and the checksum .NET's ZipArchive records for the same bytes.
 */
using System.IO.Compression;

namespace Velko.Tests.Bundles;

public sealed class Crc32Tests
{
    [Fact]
    public void The_check_value_of_the_zip_polynomial_is_reproduced()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute([]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(4099)]
    public void Every_length_matches_what_the_zip_writer_records(int length)
    {
        byte[] data = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failing length can be
        // repeated.
        new Random(length).NextBytes(data);
        var memory = new MemoryStream();
        // The archive must be disposed before the bytes are copied, because its directory, which
        // holds the checksum, is written on dispose.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using Stream entry = zip.CreateEntry("a").Open();
            entry.Write(data);
        }
        using var read = new ZipArchive(new MemoryStream(memory.ToArray()), ZipArchiveMode.Read);

        Assert.Equal(read.Entries[0].Crc32, Crc32.Compute(data));
    }
}
