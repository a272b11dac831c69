/*
 * Pins down what AssetKinds.SuffixOf returns: a compound suffix such as .prefab.json where the
 * name ends with one, otherwise the last extension, and nothing when only a folder name has a dot.
 */
namespace Velko.Tests.Bundles;

public sealed class AssetKindsTests
{
    [Theory]
    [InlineData("ui/hall.prefab.json", ".prefab.json")]
    [InlineData("ui/Hall.PREFAB.JSON", ".prefab.json")]
    [InlineData("a.b.mat.json", ".mat.json")]
    [InlineData("Main.lua.txt", ".txt")]
    [InlineData("x.unknown", ".unknown")]
    [InlineData("config.json", ".json")]
    [InlineData(".txt", ".txt")]
    [InlineData("noext", "")]
    [InlineData("dir.v2/readme", "")]
    [InlineData("a.prefab.json.bak", ".bak")]
    public void The_suffix_is_the_longest_registered_one_the_name_ends_with_else_its_extension(string path, string suffix)
    {
        // The comparison ignores case, so the Hall.PREFAB.JSON row holds whichever case comes
        // back.
        Assert.Equal(suffix, AssetKinds.SuffixOf(path), StringComparer.OrdinalIgnoreCase);
    }
}
