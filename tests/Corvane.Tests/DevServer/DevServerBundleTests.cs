using DevServer;
using Velko;
using Velko.Assets;
using Velko.Assets.Tests.Support;

namespace Corvane.Tests.Assets;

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
}
