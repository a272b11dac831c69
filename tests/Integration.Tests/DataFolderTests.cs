/*
 * Claims a hall's data folder in the test process, then runs a headless player for the same hall
 * and checks that it moves to a second folder. The exit code, the printed notice and the files in
 * both folders are the evidence.
 */
using Corvane;

namespace Integration.Tests;

/// <summary>A player process whose hall's data folder another running player holds.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("data-folder-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_second_player_of_a_hall_runs_in_a_folder_of_its_own_and_leaves_the_held_one_alone()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "hall", "HallLua"));
        File.WriteAllText(Path.Combine(_dir, "hall", "HallLua", "Main.txt"), "function Main() end");
        // The child gets the data directory as XDG_DATA_HOME and must arrive at this same corvane
        // folder beneath it, or the two would not compete for one hall.
        string dataRoot = Path.Combine(_dir, "data", "corvane");
        // This test process stands for the first player: it holds the hall's folder.
        using DataFolder first = DataFolder.Claim("side-by-side", dataRoot, Path.Combine(_dir, "cache", "corvane"));

        (int exit, string output) = PlayerProcess.Run(new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache"),
            ["CORVANE_HallId"] = "side-by-side",
            ["CORVANE_SimulationDirectory"] = Path.Combine(_dir, "hall"),
        }, "--headless", "--frames", "30", "--simulation");

        Assert.True(exit == 0, output);
        string second = Path.Combine(dataRoot, "halls", "side-by-side.2");
        Assert.Contains($"data folder: {first.DataPath} is in use by another running player; this one uses {second}", output);
        // Only the lock file is there, so the second player wrote nothing into the held folder.
        Assert.Equal([DataFolder.LockFileName], Directory.GetFiles(first.DataPath).Select(Path.GetFileName));
        // Exactly one log must exist in the folder with the .2 suffix.
        string log = Assert.Single(Directory.GetFiles(second, "*.txt"));
        Assert.StartsWith("Log：日志记录开始时间: ", File.ReadAllText(log));
    }
}
