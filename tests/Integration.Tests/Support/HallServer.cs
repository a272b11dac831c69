using DevServer;

namespace Integration.Tests.Support;

/// <summary>
/// What a window test of the hall starts from: the sample hall packed into bundles, a dev server of its
/// own serving them (reports to a file in the folder), and a player settings file pointing at it.
/// </summary>
internal sealed class HallServer : IDisposable
{
    public HallServer(string directory)
    {
        string bundles = Path.Combine(directory, "bundles");
        HallBundles.Build(bundles, Path.Combine(HallLaunchTests.RepositoryRoot(), ".devkeys"));
        Host = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = bundles, ReportsFile = Path.Combine(directory, "reports.jsonl"),
        }, TextWriter.Null);
        Url = Host.Start();
        SettingsFile = PlayerProcess.SettingsFor(Url, directory);
    }

    public DevServerHost Host { get; }

    /// <summary>The server's address ("http://127.0.0.1:PORT").</summary>
    public string Url { get; }

    /// <summary>The player's settings file for this server (<c>--settings</c>).</summary>
    public string SettingsFile { get; }

    public void Dispose() => Host.Dispose();
}
