using DevServer;
using Velko;
using Velko.Assets;
using Velko.Assets.Tests.Support;

namespace Corvane.Tests.DevServer;

public sealed class DevServerBundleTests : IDisposable
{
    private readonly BundleWorkspace _ws = new();
    private readonly DevServerHost _host;
    private readonly string _url;

    public DevServerBundleTests()
    {
        _ws.Write("HallLua/Main.txt", "-- from the dev server").Build();
        _host = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, StartGameServer = false, BundlesDir = _ws.Output,
            ReportsFile = Path.Combine(_ws.Root, "reports.jsonl"),
        }, TextWriter.Null);
        _url = _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        _ws.Dispose();
    }

    [Fact]
    public void The_built_bundles_download_from_the_dev_servers_bundle_root()
    {
        AssetSystem system = _ws.NewSystem(s => s.DownloadURL = _url + "/bundles/");

        InitializeOperation op = BundleWorkspace.Start(system);

        Assert.Equal(OperationStatus.Succeed, op.Status);
        Assert.Equal("-- from the dev server", system.LoadAsset<TextAsset>("Main.txt")!.GetAsset<TextAsset>()!.Text);
    }

    public static TheoryData<string, string> Links => new()
    {
        // name in the bundle folder, then what it points at (relative to the folder unless rooted)
        { "chain", "dirlink/secret.txt" },
        { "direct", "../outside/secret.txt" },
        { "hop", "chain" },
        { "absolute", "/etc/hostname" },
        { "inner/up", "../dirlink/secret.txt" },
        { "fifo", "" },
        { "device", "/dev/zero" },
        { "loop", "loop" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_link_or_special_file_that_leads_out_of_the_folder_or_off_regular_files_is_not_served(string name, string target)
    {
        string outside = Path.Combine(_ws.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside the folder");
        Directory.CreateDirectory(Path.Combine(_ws.Output, "inner"));
        Directory.CreateSymbolicLink(Path.Combine(_ws.Output, "dirlink"), outside);
        if (name != "chain")
            File.CreateSymbolicLink(Path.Combine(_ws.Output, "chain"), "dirlink/secret.txt");
        string path = Path.Combine(_ws.Output, name);
        if (name == "fifo")
            await System.Diagnostics.Process.Start("mkfifo", path).WaitForExitAsync();
        else
            File.CreateSymbolicLink(path, target);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        HttpResponseMessage reply = await http.GetAsync($"{_url}/bundles/{name}");

        Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync($"{_url}/bundles/{ManifestSigner.ManifestFile}")).StatusCode);
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_folder_is_served()
    {
        File.CreateSymbolicLink(Path.Combine(_ws.Output, "alias.json"), ManifestSigner.ManifestFile);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        Assert.Equal(File.ReadAllBytes(Path.Combine(_ws.Output, ManifestSigner.ManifestFile)),
            await http.GetByteArrayAsync($"{_url}/bundles/alias.json"));
    }
}
