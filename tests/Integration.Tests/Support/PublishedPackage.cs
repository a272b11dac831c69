using System.Diagnostics;
using System.Text.Json.Nodes;
using DevServer;
using Tether.Pb;
using Velko.Assets.Building;

namespace Integration.Tests.Support;

/// <summary>
/// One `./corvane publish` per test run (it takes minutes): a throw-away release key, a release of the
/// hall's bundles served by a dev server of its own, and the player published against that server.
/// </summary>
public sealed class PublishedPackage : IDisposable
{
    private static readonly TimeSpan PublishBound = TimeSpan.FromMinutes(20);

    public PublishedPackage()
    {
        Root = Directory.CreateTempSubdirectory("published-package-").FullName;
        Keys = Path.Combine(Root, "release-keys");
        DeveloperKeys.Create(Keys);
        string release = Path.Combine(Root, "release");
        string protoc = ProtoCompiler.FindProtoc() ?? throw new IOException("no protoc: the Google.Protobuf.Tools package is restored by ./corvane setup");
        BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Path.Combine(HallLaunchTests.RepositoryRoot(), "samples", "hall"), AssetPrefix = "Assets/Bundles/Hall",
            OutputDirectory = release, KeyDirectory = Keys, Release = true,
            CompileProto = (file, root) => new ProtoCompiler(protoc).CompileDescriptorSet([file], [root]),
        });
        Server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = release, ReportsFile = Path.Combine(Root, "reports.jsonl"),
        }, TextWriter.Null);
        string url = Server.Start();

        // Production settings, every value given; plain http is allowed because the services are on loopback.
        string settings = Path.Combine(Root, "production.settings.json");
        File.WriteAllText(settings, new JsonObject
        {
            ["Version"] = 2, ["ChannelID"] = 7, ["NetworkType"] = 1,
            ["VersionToken"] = "a3c5e7f90b1d2e4f6071829304b5c6d7e8f90a1b",
            ["ReleaseVersionUrl"] = url + "/api/Version/index", ["LanVersionUrl"] = url + "/api/Version/index",
            ["CrashAppId"] = "4f1c0e9a7b", ["WebUrl"] = url + "/",
            ["ReportToken"] = "Tq4Lm8Xz2Wc6Vb1Nk3Hs7Pd9Jf5Rg0Ye", ["XxteaKey"] = "Wq7&Lp3#Zr9!Tm5^Hx2%Jc8*NvB",
        }.ToJsonString());

        string output = Path.Combine(Root, "out");
        (int code, string log) = Run("bash", PublishBound, HallLaunchTests.RepositoryRoot(),
            "./corvane", "publish", "--settings", settings, "--out", output, "--keys", Keys);
        PublishLog = log;
        if (code != 0)
            throw new InvalidOperationException($"./corvane publish exited {code}:\n{log}");
        TarGz = Directory.GetFiles(output, "*.tar.gz").Single();
        Deb = Directory.GetFiles(output, "*.deb").Single();
    }

    public string Root { get; }

    /// <summary>The throw-away release key folder the package and the release are signed with.</summary>
    public string Keys { get; }

    public DevServerHost Server { get; }

    public string PublishLog { get; }

    public string TarGz { get; }

    public string Deb { get; }

    /// <summary>Runs a program to its end within <paramref name="bound"/>: exit code and all its output.</summary>
    public static (int Code, string Output) Run(string program, TimeSpan bound, string? directory, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (directory is not null)
            start.WorkingDirectory = directory;
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(bound))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"{program} did not finish within {bound}:\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
