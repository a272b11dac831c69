using System.Diagnostics;

namespace Integration.Tests.Support;

/// <summary>Runs the built player as its own process and collects its exit code and output.</summary>
internal static class PlayerProcess
{
    /// <summary>
    /// The player in its own build folder, where its build packed the base scripts beside it; the
    /// copy in the test folder has no packaged set.
    /// </summary>
    private static string PlayerDll()
    {
        string here = AppContext.BaseDirectory;
        string own = here.Replace(Path.Combine("tests", "Integration.Tests"), Path.Combine("src", "Corvane.Player"), StringComparison.Ordinal);
        string dll = Path.Combine(own, "Corvane.Player.dll");
        return File.Exists(dll) ? dll : Path.Combine(here, "Corvane.Player.dll");
    }

    /// <summary>
    /// A settings file for the player's own build (its key overlay, signed with the developer keys) that
    /// points its version requests at <paramref name="serverUrl"/>; written into <paramref name="dir"/>.
    /// </summary>
    public static string SettingsFor(string serverUrl, string dir)
    {
        string playerDir = Path.GetDirectoryName(PlayerDll())!;
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(playerDir, "bundle-settings.json")))!.AsObject();
        settings["LanVersionUrl"] = serverUrl + "/api/Version/index";
        settings["ReleaseVersionUrl"] = serverUrl + "/api/Version/index";
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, settings.ToJsonString());
        return file;
    }

    public static (int Code, string Output) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public static (int Code, string Output) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var data = new OwnDataFolders();
        using Process p = Start(environment, data, args);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The player did not exit within 90 s.\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Runs the player until <paramref name="done"/> holds, then stops it; fails when it exits first or after
    /// 90 s. For runs in a window, whose start takes as long as the machine needs.
    /// </summary>
    public static string RunUntil(IReadOnlyDictionary<string, string> environment, Func<bool> done, params string[] args)
    {
        using var data = new OwnDataFolders();
        using Process p = Start(environment, data, args);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        var waited = Stopwatch.StartNew();
        bool reached;
        // Stopped however this ends, a throwing condition too: a player left running keeps its window and ports.
        try
        {
            while (!p.HasExited && !done())
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(90))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                    Assert.Fail($"The player did not get there within 90 s.\n{stdout.Result}{stderr.Result}");
                }
                p.WaitForExit(100);
            }
            reached = done();
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        string output = stdout.Result + stderr.Result;
        Assert.True(reached, $"The player exited ({p.ExitCode}) before it got there.\n{output}");
        return output;
    }

    /// <summary>
    /// Runs the player in a window until its output shows <paramref name="ready"/>, sends its window one close
    /// request as a window manager does, and returns the seconds it took to exit after it (90 when it did not).
    /// </summary>
    public static (double Seconds, string Output) CloseOnce(IReadOnlyDictionary<string, string> environment, string ready, params string[] args)
    {
        using var data = new OwnDataFolders();
        using Process p = Start(environment, data, args);
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Text() { lock (output) return output.ToString(); }
        try
        {
            using var x = new XClient(TestDisplay.Name);
            IntPtr window = x.WaitForWindow(p.Id, TimeSpan.FromSeconds(60));
            var waited = Stopwatch.StartNew();
            while (!Text().Contains(ready, StringComparison.Ordinal))
            {
                if (p.HasExited || waited.Elapsed > TimeSpan.FromSeconds(60))
                    Assert.Fail($"The player never showed '{ready}'.\n{Text()}");
                Thread.Sleep(50);
            }
            var closing = Stopwatch.StartNew();
            x.RequestClose(window);
            bool exited = p.WaitForExit(TimeSpan.FromSeconds(90));
            double seconds = exited ? closing.Elapsed.TotalSeconds : 90;
            p.WaitForExit();
            return (seconds, Text());
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
    }

    // Every run gets data and cache folders of its own (unless the caller names them), so runs in parallel
    // and the developer's own cache never meet.
    internal static Process Start(IReadOnlyDictionary<string, string> environment, OwnDataFolders data, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(PlayerDll());
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(data.Root, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(data.Root, "cache");
        // A window opens on this run's own display (the caller may name another, or none).
        if (!args.Contains("--headless") && !environment.ContainsKey("DISPLAY") && TestDisplay.Available)
            start.Environment["DISPLAY"] = TestDisplay.Name;
        foreach ((string name, string value) in environment)
            start.Environment[name] = value;
        return Process.Start(start)!;
    }

    internal sealed class OwnDataFolders : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("player-process-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { } // a killed player may still hold a file for a moment; the temp folder is the OS's to clear
        }
    }
}
