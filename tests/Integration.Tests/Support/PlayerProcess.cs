using System.Diagnostics;

namespace Integration.Tests;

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

    public static (int Code, string Output) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public static (int Code, string Output) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        string dll = PlayerDll();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        foreach ((string name, string value) in environment)
            start.Environment[name] = value;
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The player did not exit within 90 s.\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
