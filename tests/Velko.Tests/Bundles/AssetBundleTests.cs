using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Velko.Tests.Bundles;

public sealed class AssetBundleTests
{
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
        Assert.Same(held, bundle.LoadAsset<TextAsset>("a"));

        AssetBundle other = Bundle();
        WeakReference dropped = LoadAndRelease(other);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(dropped.IsAlive);
        Assert.Equal("hello", other.LoadAsset<TextAsset>("a")!.Text);
    }

    // In its own frame so no local of the test keeps the import alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndRelease(AssetBundle bundle)
    {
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
        byte[] file = new AssetBundleCipher(TestKey).Encrypt(memory.ToArray());
        int count = (file.Length + AssetBundle.ChunkSize - 1) / AssetBundle.ChunkSize;
        byte[] hashes = new byte[count * 32];
        for (int i = 0; i < count; i++)
        {
            int start = i * AssetBundle.ChunkSize;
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
            file[file.Length / 2] ^= 1; // inside some blob in the middle
            File.WriteAllBytes(path, file);

            using AssetBundle bundle = AssetBundle.OpenFile(path, "big", AssetBundle.ChunkSize, hashes);
            Assert.Equal("a small asset"u8.ToArray(), bundle.LoadBytes("big/small.txt"));
            int damagedChunk = file.Length / 2 / AssetBundle.ChunkSize;
            string[] failed = [.. bundle.GetAllAssetNames().Where(name =>
            {
                try
                {
                    bundle.LoadBytes(name);
                    return false;
                }
                catch (AssetBundleLoadException e)
                {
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
}
