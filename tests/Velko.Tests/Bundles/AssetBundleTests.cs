/*
 * Tests loading assets from zip-based bundles opened in three ways: from memory, from a file
 * checked by chunk hashes, and from a file read through an entry index. Helpers build the
 * container in memory, encrypt it where asked and write it to a temporary folder. The tests then
 * open it, load entries, and look at the count of bytes read or at which entries fail after
 * damage. The decryption key is static state, so the file tests set it before opening and clear it
 * in a finally block, along with deleting the folder.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Velko.Tests.Bundles;

public sealed class AssetBundleTests
{
    /// <summary>
    /// Each call gives a separate bundle with its own imports. The archive must be disposed before
    /// ToArray, because that is when the zip's central directory is written; leaveOpen keeps the
    /// memory stream usable afterwards.
    /// </summary>
    private static AssetBundle Bundle()
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using Stream s = zip.CreateEntry("ui/a.txt").Open();
            s.Write("hello"u8);
        }
        return AssetBundle.LoadFromMemory(memory.ToArray(), "ui");
    }

    [Fact]
    public void Released_imports_come_back_the_same_while_held_and_anew_once_collected()
    {
        AssetBundle bundle = Bundle();
        TextAsset held = bundle.LoadAsset<TextAsset>("a")!;
        bundle.ReleaseUnusedImports();
        // Releasing gives up imports nobody uses, but this one is still referenced by the test, so
        // the same object must be found again.
        Assert.Same(held, bundle.LoadAsset<TextAsset>("a"));

        AssetBundle other = Bundle();
        WeakReference dropped = LoadAndRelease(other);
        // The second collection reclaims objects that were kept only until their finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(dropped.IsAlive);
        // With the old import gone, this load has to read the entry from the bundle again.
        Assert.Equal("hello", other.LoadAsset<TextAsset>("a")!.Text);
    }

    // In its own frame so no local of the test keeps the import alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndRelease(AssetBundle bundle)
    {
        // Only the weak reference leaves this method. The import is loaded before the release
        // call, which would otherwise have nothing to let go of.
        var weak = new WeakReference(bundle.LoadAsset<TextAsset>("a"));
        AssetBundle.UnloadUnusedImports();
        return weak;
    }

    // An encrypted bundle file of 32 incompressible 256 KiB entries and one small one, with its chunk hashes.
    private static (string Path, byte[] Hashes) LargeBundleFile(string dir)
    {
        var random = new Random(7);
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // 32 blobs of 256 KiB make 8 MiB, far more than the reads the tests allow. Each
            // entry's stream closes at the end of its pass, as an archive being created allows
            // only one open entry at a time.
            for (int i = 0; i < 32; i++)
            {
                byte[] blob = new byte[256 * 1024];
                random.NextBytes(blob);
                using Stream s = zip.CreateEntry($"big/blob{i:00}.bytes", CompressionLevel.NoCompression).Open();
                s.Write(blob);
            }
            using Stream small = zip.CreateEntry("big/small.txt").Open();
            small.Write("a small asset"u8);
        }
        // The hashes are taken over the encrypted bytes, as they lie on disk, so a chunk can be
        // checked before it is decrypted.
        byte[] file = new AssetBundleCipher(TestKey).Encrypt(memory.ToArray());
        // Rounds up so a partial last chunk is counted: a file of two and a half chunks gives 3.
        int count = (file.Length + AssetBundle.ChunkSize - 1) / AssetBundle.ChunkSize;
        byte[] hashes = new byte[count * 32];
        for (int i = 0; i < count; i++)
        {
            int start = i * AssetBundle.ChunkSize;
            // Chunk i has its 32-byte hash at i * 32. The last chunk is cut to what is left of the
            // file.
            System.Security.Cryptography.SHA256.HashData(file.AsSpan(start, Math.Min(AssetBundle.ChunkSize, file.Length - start)), hashes.AsSpan(i * 32));
        }
        string path = Path.Combine(dir, "big.bundle");
        File.WriteAllBytes(path, file);
        return (path, hashes);
    }

    private const string TestKey = "a bundle key for tests";

    [Fact]
    public void Opening_one_entry_of_a_large_bundle_reads_only_its_chunks_and_the_directory()
    {
        string dir = Directory.CreateTempSubdirectory("velko-bundle-").FullName;
        AssetBundleDecryption.SetKey(TestKey);
        try
        {
            (string path, byte[] hashes) = LargeBundleFile(dir);
            using AssetBundle bundle = AssetBundle.OpenFile(path, "big", AssetBundle.ChunkSize, hashes);
            // Opening reads the header's chunk and the central directory's (at the end): not the 8 MiB.
            Assert.InRange(bundle.FileBytesRead, 1, 3L * AssetBundle.ChunkSize);
            Assert.Equal("a small asset"u8.ToArray(), bundle.LoadBytes("big/small.txt"));
            // FileBytesRead adds up over the bundle's life, so the bounds are running totals: 3
            // chunks after opening, 4 after the small entry, 10 after one blob.
            Assert.InRange(bundle.FileBytesRead, 1, 4L * AssetBundle.ChunkSize);

            byte[] blob = bundle.LoadBytes("big/blob05.bytes");
            Assert.Equal(256 * 1024, blob.Length);
            Assert.InRange(bundle.FileBytesRead, 1, 10L * AssetBundle.ChunkSize);
        }
        finally
        {
            AssetBundleDecryption.ClearKey();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_chunk_is_refused_when_read_while_the_rest_of_the_bundle_still_loads()
    {
        string dir = Directory.CreateTempSubdirectory("velko-bundle-").FullName;
        AssetBundleDecryption.SetKey(TestKey);
        try
        {
            (string path, byte[] hashes) = LargeBundleFile(dir);
            byte[] file = File.ReadAllBytes(path);
            // The hashes were computed before this bit is flipped, so they still describe the
            // undamaged file. The length does not change.
            file[file.Length / 2] ^= 1; // inside some blob in the middle
            File.WriteAllBytes(path, file);

            using AssetBundle bundle = AssetBundle.OpenFile(path, "big", AssetBundle.ChunkSize, hashes);
            Assert.Equal("a small asset"u8.ToArray(), bundle.LoadBytes("big/small.txt"));
            // The same integer division as for the flipped byte gives the zero-based number of the
            // chunk that holds it.
            int damagedChunk = file.Length / 2 / AssetBundle.ChunkSize;
            // Loads each entry and keeps the names that fail. Any other exception type escapes and
            // fails the test.
            string[] failed = [.. bundle.GetAllAssetNames().Where(name =>
            {
                try
                {
                    bundle.LoadBytes(name);
                    return false;
                }
                catch (AssetBundleLoadException e)
                {
                    // The space after the number keeps chunk 1 from matching a message about chunk
                    // 12.
                    Assert.Contains($"chunk {damagedChunk} ", e.Message);
                    Assert.Contains("is damaged", e.Message);
                    return true;
                }
            })];
            Assert.InRange(failed.Length, 1, 2); // a chunk can hold one entry's end and the next one's start
            Assert.DoesNotContain("big/small.txt", failed);
        }
        finally
        {
            AssetBundleDecryption.ClearKey();
            Directory.Delete(dir, recursive: true);
        }
    }

    // A bundle file of 32 incompressible 256 KiB stored entries, a small deflated one and a small
    // stored one, with its entry index: encrypted as shipped, or plain.
    private static (string Path, string[] Names, byte[] Index, byte[] File) IndexedBundleFile(string dir, bool encrypted)
    {
        var random = new Random(7);
        var memory = new MemoryStream();
        var names = new List<string>();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Records names in the order they are added and closes the entry's stream on return,
            // before the next entry is created.
            void Add(string name, byte[] data, CompressionLevel level)
            {
                using Stream s = zip.CreateEntry(name, level).Open();
                s.Write(data);
                names.Add(name);
            }
            for (int i = 0; i < 32; i++)
            {
                byte[] blob = new byte[256 * 1024];
                random.NextBytes(blob);
                Add($"big/blob{i:00}.bytes", blob, CompressionLevel.NoCompression);
            }
            Add("big/text.txt", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a compressible line\n", 200))), CompressionLevel.Optimal);
            Add("big/small.txt", "a small asset"u8.ToArray(), CompressionLevel.NoCompression);
        }
        byte[] container = memory.ToArray();
        byte[] file = encrypted ? new AssetBundleCipher(TestKey).Encrypt(container) : container;
        string path = Path.Combine(dir, "big.bundle");
        File.WriteAllBytes(path, file);
        // The names in another order than the container's: the index follows the manifest's list.
        string[] order = [.. names.AsEnumerable().Reverse()];
        // The returned names are the order the index was built in. Callers must pass this same
        // list to OpenIndexed and use positions in it as record numbers.
        return (path, order, BundleEntries.Build(container, file, order), file);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_an_entry_through_the_index_reads_the_file_header_and_that_entry_only(bool encrypted)
    {
        string dir = Directory.CreateTempSubdirectory("velko-bundle-").FullName;
        AssetBundleDecryption.SetKey(TestKey);
        try
        {
            (string path, string[] names, byte[] index, byte[] file) = IndexedBundleFile(dir, encrypted);
            using AssetBundle bundle = AssetBundle.OpenIndexed(path, "big", file.Length, names, index);
            // The index already says where the entries lie, so opening alone reads nothing from
            // the file.
            Assert.Equal(0, bundle.FileBytesRead);
            int small = Array.IndexOf(names, "big/small.txt");
            Assert.Equal("a small asset"u8.ToArray(), bundle.LoadEntry(small));
            Assert.Equal(BundleEntries.Stored, BundleEntries.Read(index, small).Method);
            // The first load also reads the file header: HeaderBytes plus the 13 bytes of the
            // stored text.
            Assert.Equal(BundleEntries.HeaderBytes + "a small asset".Length, bundle.FileBytesRead);

            long before = bundle.FileBytesRead;
            Assert.Equal(256 * 1024, bundle.LoadBytes("big/blob05.bytes").Length);
            // The header is not read a second time, and a stored blob takes exactly its own
            // length, so the count grows by 256 KiB and no more.
            Assert.Equal(before + 256 * 1024, bundle.FileBytesRead);
            string text = System.Text.Encoding.UTF8.GetString(bundle.LoadBytes("big/text.txt"));
            Assert.Equal(string.Concat(Enumerable.Repeat("a compressible line\n", 200)), text);
            Assert.Equal(BundleEntries.Deflated, BundleEntries.Read(index, Array.IndexOf(names, "big/text.txt")).Method);
            // The bundle lists its names in ordinal order, whatever the order of the index.
            Assert.Equal(names.Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
            // An unknown name is a missing file, a different exception from the one damaged data
            // raises.
            Assert.Throws<FileNotFoundException>(() => bundle.LoadBytes("big/none.txt"));
        }
        finally
        {
            AssetBundleDecryption.ClearKey();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each name selects one case of the switch in the test below, so the two must be kept in step.
    /// </summary>
    public static TheoryData<string> IndexDamage => ["entry bytes", "file header", "record hash", "record offset", "record method"];

    [Theory]
    [MemberData(nameof(IndexDamage))]
    public void A_damaged_entry_header_or_index_record_is_refused_when_read_and_the_other_entries_still_load(string damage)
    {
        string dir = Directory.CreateTempSubdirectory("velko-bundle-").FullName;
        AssetBundleDecryption.SetKey(TestKey);
        try
        {
            (string path, string[] names, byte[] index, byte[] file) = IndexedBundleFile(dir, encrypted: true);
            int victim = Array.IndexOf(names, "big/blob05.bytes");
            BundleEntries.Entry entry = BundleEntries.Read(index, victim);
            // Records have a fixed size, so the victim's record starts at its position in the
            // names times RecordSize.
            int record = victim * BundleEntries.RecordSize;
            switch (damage)
            {
                // Hits the middle of the victim's stored bytes, well away from its neighbours.
                case "entry bytes": file[entry.Offset + entry.StoredLength / 2] ^= 1; break;
                case "file header": file[7] ^= 1; break;
                case "record hash": index[record + BundleEntries.RecordSize - 1] ^= 1; break;
                // Points the record to 10 bytes before the end of the file, so an entry of 256 KiB
                // would run past it.
                case "record offset": System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(index.AsSpan(record), (uint)file.Length - 10); break;
                case "record method": index[record + 12] = 14; break;
            }
            // Index damage stays in the array handed to OpenIndexed; only the first two cases
            // change the file itself.
            File.WriteAllBytes(path, file);

            using AssetBundle bundle = AssetBundle.OpenIndexed(path, "big", file.Length, names, index);
            // Opening succeeds in spite of the damage, and the refusal comes entry by entry on
            // loading. The filter keeps the order of names, which the comparison below relies on
            // when all of them fail.
            string[] failed = [.. names.Where(name =>
            {
                try
                {
                    bundle.LoadBytes(name);
                    return false;
                }
                catch (AssetBundleLoadException e)
                {
                    Assert.Contains("'big'", e.Message);
                    return true;
                }
            })];
            // The header is in every entry's hash: damage there refuses them all.
            Assert.Equal(damage == "file header" ? names : ["big/blob05.bytes"], failed);
        }
        finally
        {
            AssetBundleDecryption.ClearKey();
            Directory.Delete(dir, recursive: true);
        }
    }
}
