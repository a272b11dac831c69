using System.Security.Cryptography;
using Corvane.Tests.Support;
using Velko;
using Velko.Assets;

namespace Corvane.Tests.Startup;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("data-folder-").FullName;
    private readonly List<DataFolder> _held = new();
    private readonly string _previousData = Application.PersistentDataPath, _previousCache = Application.TemporaryCachePath;

    private string DataRoot => Path.Combine(_dir, "data", "corvane");

    private string CacheRoot => Path.Combine(_dir, "cache", "corvane");

    private static string NewKeyPem()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    private DataFolder Claim(string hallId = "hall")
    {
        DataFolder folder = DataFolder.Claim(hallId, DataRoot, CacheRoot);
        _held.Add(folder);
        return folder;
    }

    [Fact]
    public void The_hall_id_comes_from_the_HallId_setting_else_the_signing_key_whatever_its_line_breaks()
    {
        string a = NewKeyPem(), b = NewKeyPem();

        string idA = DataFolder.HallIdOf(new BuildSettings { ManifestPublicKey = a });

        Assert.Matches("^key-[0-9a-f]{16}$", idA);
        Assert.NotEqual(idA, DataFolder.HallIdOf(new BuildSettings { ManifestPublicKey = b }));
        Assert.Equal(idA, DataFolder.HallIdOf(new BuildSettings { ManifestPublicKey = "\n" + a.Replace("\n", "\r\n") + "  " }));
        Assert.Equal("my_hall", DataFolder.HallIdOf(new BuildSettings { ManifestPublicKey = a, HallId = "my_hall" }));
        Assert.Equal(DataFolder.UnsignedHallId, DataFolder.HallIdOf(new BuildSettings()));
    }

    [Fact]
    public void Two_halls_with_different_keys_keep_separate_caches_saved_state_and_logs_and_the_old_shared_folder_stays()
    {
        // What an earlier build left straight in the user's folder, under another key.
        Directory.CreateDirectory(Path.Combine(DataRoot, "bundles"));
        File.WriteAllText(Path.Combine(DataRoot, "bundles", "manifest.json"), "the other key's manifest");
        File.WriteAllText(Path.Combine(DataRoot, "hall_state.dat"), "7");
        var folders = new List<(string Cache, string State, string Images)>();
        foreach (string key in new[] { NewKeyPem(), NewKeyPem() })
        {
            var settings = new BuildSettings { ManifestPublicKey = key };
            using DataFolder folder = DataFolder.Install(settings, DataRoot, CacheRoot);
            string cache = AssetSystemSetup.Apply(new AssetSystem(), settings).CacheDirectory;
            folders.Add((cache, Util.UserPath + "hall_state.dat", Application.TemporaryCachePath));
            Assert.Equal(Path.Combine(DataRoot, "halls", DataFolder.HallIdOf(settings), "bundles"), cache);
        }

        Assert.NotEqual(folders[0].Cache, folders[1].Cache);
        Assert.NotEqual(folders[0].State, folders[1].State);
        Assert.NotEqual(folders[0].Images, folders[1].Images);
        Assert.All(folders, f => Assert.StartsWith(CacheRoot, f.Images));
        Assert.Equal("the other key's manifest", File.ReadAllText(Path.Combine(DataRoot, "bundles", "manifest.json")));
        Assert.Equal("7", File.ReadAllText(Path.Combine(DataRoot, "hall_state.dat")));
    }

    [Fact]
    public void A_second_player_of_a_hall_gets_the_next_free_folder_and_a_freed_one_is_taken_again()
    {
        DataFolder first = Claim();
        DataFolder second = Claim();
        DataFolder third = Claim();

        Assert.Equal(Path.Combine(DataRoot, "halls", "hall"), first.DataPath);
        Assert.Equal((Path.Combine(DataRoot, "halls", "hall.2"), Path.Combine(CacheRoot, "halls", "hall.2"), true),
            (second.DataPath, second.CachePath, second.IsExtra));
        Assert.Equal(Path.Combine(DataRoot, "halls", "hall.3"), third.DataPath);
        Assert.Equal(Path.Combine(DataRoot, "halls", "other"), Claim("other").DataPath);

        second.Dispose();
        Assert.Equal(second.DataPath, Claim().DataPath);
        first.Dispose();
        Assert.Equal(first.DataPath, Claim().DataPath);
    }

    [Fact]
    public void The_player_that_takes_a_later_folder_says_which_folder_was_taken()
    {
        using var log = new LogCapture();
        _held.Add(DataFolder.Install(new BuildSettings { HallId = "hall" }, DataRoot, CacheRoot));
        _held.Add(DataFolder.Install(new BuildSettings { HallId = "hall" }, DataRoot, CacheRoot));

        Assert.Contains("data folder: " + Path.Combine(DataRoot, "halls", "hall"), log.Lines);
        Assert.Contains($"data folder: {Path.Combine(DataRoot, "halls", "hall")} is in use by another running player; this one uses {Path.Combine(DataRoot, "halls", "hall.2")}", log.Lines);
        Assert.Equal(Path.Combine(DataRoot, "halls", "hall.2"), Application.PersistentDataPath);
    }

    [Fact]
    public void When_every_folder_of_the_hall_is_held_the_next_player_stops_saying_so()
    {
        for (int i = 0; i < DataFolder.MaxPlayersPerHall; i++)
            Claim();

        var e = Assert.Throws<IOException>(() => Claim());

        Assert.Contains($"all {DataFolder.MaxPlayersPerHall} data folders of hall hall", e.Message);
        Assert.Contains("close one of them", e.Message);
    }

    public void Dispose()
    {
        foreach (DataFolder folder in _held)
            folder.Dispose();
        Application.SetDataPaths(persistentDataPath: _previousData, cachePath: _previousCache);
        Directory.Delete(_dir, recursive: true);
    }
}
