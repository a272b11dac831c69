/*
 * Checks how a script's location is written for display: relative to the working folder where
 * possible, with forward slashes throughout.
 */
using Velko.Assets;

namespace Velko.Assets.Tests;

public sealed class ScriptLocationTests
{
    [Fact]
    public void A_file_below_the_working_folder_is_shown_relative_to_it_and_one_outside_in_full()
    {
        string inside = Path.Combine(Environment.CurrentDirectory, "HallLua", "hall", "board.txt");
        Assert.Equal("HallLua/hall/board.txt", ScriptLocation.OfFile(inside));
        Assert.Equal("HallLua/hall/board.txt", ScriptLocation.OfFile("HallLua/hall/board.txt"));
        string outside = Path.GetFullPath(Path.Combine(Environment.CurrentDirectory, "..", "elsewhere", "a.txt"));
        // On Windows the full path has backslashes, so the expected text is converted first.
        Assert.Equal(outside.Replace('\\', '/'), ScriptLocation.OfFile(outside));
    }

    [Fact]
    public void An_asset_with_no_file_behind_it_is_shown_by_its_asset_path()
    {
        // This system was never started, so the asset path comes back unchanged.
        Assert.Equal("Assets/Bundles/Hall/HallLua/Main.txt", ScriptLocation.Of("Assets/Bundles/Hall/HallLua/Main.txt", new AssetSystem()));
    }
}
