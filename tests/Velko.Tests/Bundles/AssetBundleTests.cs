/*
 * Checks how a bundle caches imported assets: an import still referenced by a caller is handed out
 * again, and one that nobody holds can be collected and imported anew. Each bundle is a small zip
 * built in memory. The collection test depends on the load happening in a separate method,
 * followed by a forced garbage collection.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Velko.Tests.Bundles;

public sealed class AssetBundleTests
{
    private static AssetBundle Bundle()
    {
        var memory = new MemoryStream();
        // The archive must be disposed before ToArray, since that writes the zip directory;
        // leaveOpen keeps the stream usable afterwards.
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
        // The second collection picks up objects that became free once their finalizers had run.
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
}
