using System.Buffers.Binary;
using System.Security.Cryptography;
using Velko;
using Velko.Assets.Building;

namespace Corvane.Fuzz;

/// <summary>
/// The in-place bundle readers. An input is a 4-byte index length, an entry index and a bundle
/// file. The file is read through its chunks (every chunk hash taken from the input itself, so
/// the container's directory and entries are what is fuzzed, not the hash check) and through the
/// index, whose records keep their fuzzed places, lengths and methods but get the true hash of
/// what they point at: what a signed index from a faulty build would hold. Encrypted seeds use
/// the target's key, set for the read and cleared after it.
/// </summary>
public sealed class BundleFileTarget : FuzzTarget
{
    private const string Key = "fuzz-bundle-file-key-0123456789ab";

    /// <summary>Records read from one input: a few KiB of input never needs more.</summary>
    private const int MaxRecords = 64;

    /// <summary>The smallest chunk a manifest may name, so a few KiB of input spans several.</summary>
    private const int ChunkSize = 4096;

    public BundleFileTarget()
    {
        byte[] container = BundleBuilder.Pack(
        [
            new BundleBuilder.SourceFile("Assets/Bundles/Hall/HallLua/Main.txt", "function Main() print('hall') end"u8.ToArray()),
            new BundleBuilder.SourceFile("Assets/Bundles/Hall/HallLua/util.lua", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 600).Select(i => $"{i} ")))),
            new BundleBuilder.SourceFile("Assets/Bundles/Hall/ui/hall.prefab.json", """{"name":"hall","children":[]}"""u8.ToArray()),
        ]);
        string[] names = ["Assets/Bundles/Hall/HallLua/Main.txt", "Assets/Bundles/Hall/HallLua/util.lua", "Assets/Bundles/Hall/ui/hall.prefab.json"];
        byte[] encrypted = new AssetBundleCipher(Key).Encrypt(container);
        Seeds = [Input(BundleEntries.Build(container, container, names), container), Input(BundleEntries.Build(container, encrypted, names), encrypted)];
    }

    private static byte[] Input(byte[] index, byte[] file)
    {
        byte[] input = new byte[4 + index.Length + file.Length];
        BinaryPrimitives.WriteInt32LittleEndian(input, index.Length);
        index.CopyTo(input, 4);
        file.CopyTo(input, 4 + index.Length);
        return input;
    }

    public override string Name => "bundlefile";

    public override IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>A few KiB of deflate may inflate a thousandfold, in each of the two readers.</summary>
    public override long MaxAllocation => 16L * 1024 * 1024;

    public override bool IsRefusal(Exception e) => e is AssetBundleLoadException;

    public override void Run(byte[] input, Random random)
    {
        if (input.Length < 4)
            return;
        int indexLength = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(input), (uint)(input.Length - 4));
        int records = Math.Min(indexLength / BundleEntries.RecordSize, MaxRecords);
        byte[] index = input.AsSpan(4, records * BundleEntries.RecordSize).ToArray();
        byte[] file = input[(4 + indexLength)..];
        for (int i = 0; i < records; i++)
            Resign(index, i, file);
        string path = Path.Combine(Path.GetTempPath(), $"corvane-fuzz-bundlefile-{Environment.ProcessId}.bundle");
        AssetBundleDecryption.SetKey(Key);
        try
        {
            File.WriteAllBytes(path, file);
            try
            {
                using AssetBundle chunked = AssetBundle.OpenFile(path, "fuzz", ChunkSize, BundleBuilder.ChunkHashes(file, ChunkSize));
                foreach (string name in chunked.GetAllAssetNames())
                    Refused(() => chunked.LoadBytes(name));
            }
            catch (AssetBundleLoadException)
            {
                // The directory was refused: the index below does not need it.
            }
            string[] names = [.. Enumerable.Range(0, records).Select(i => $"e{i}")];
            using AssetBundle indexed = AssetBundle.OpenIndexed(path, "fuzz", file.Length, names, index);
            for (int i = records - 1; i >= 0; i--)
                Refused(() => indexed.LoadEntry(i));
        }
        finally
        {
            AssetBundleDecryption.ClearKey();
            File.Delete(path);
        }
    }

    // Every entry is read whatever the others did; a refusal of one is the reader working.
    private static void Refused(Func<byte[]> read)
    {
        try
        {
            read();
        }
        catch (AssetBundleLoadException)
        {
        }
    }

    // The record's hash made true for what its place and length point at in this file, when they fit it.
    private static void Resign(byte[] index, int record, byte[] file)
    {
        BundleEntries.Entry e = BundleEntries.Read(index, record);
        if (e.Offset + e.StoredLength > file.Length)
            return;
        int header = Math.Min(BundleEntries.HeaderBytes, file.Length);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(file, 0, header);
        hash.AppendData(file, (int)e.Offset, (int)e.StoredLength);
        hash.GetHashAndReset(index.AsSpan(record * BundleEntries.RecordSize + 13, SHA256.HashSizeInBytes));
    }
}
