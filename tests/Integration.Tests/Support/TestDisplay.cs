using System.Diagnostics;

namespace Integration.Tests.Support;

/// <summary>
/// The X display of this test run: an Xvfb of its own, started on first use and gone when the run ends.
/// Xvfb picks a free display number itself and reports it (-displayfd), so test runs side by side never
/// meet on one number, as two "xvfb-run -a" can. Without Xvfb, the display the run was given.
/// </summary>
internal static class TestDisplay
{
    private static readonly string? Xvfb = FindOnPath("Xvfb");
    private static readonly Lazy<string> Own = new(Start);

    /// <summary>Whether a window can open in this run: Xvfb is installed or a display is given.</summary>
    public static bool Available => Xvfb is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The value for DISPLAY (":N"); starts the run's Xvfb the first time. It never resets (-noreset):
    /// a server resets when its last client leaves, and a window opening during the reset fails.</summary>
    public static string Name => Xvfb is null ? Environment.GetEnvironmentVariable("DISPLAY") ?? "" : Own.Value;

    private static string Start()
    {
        // The shell keeps Xvfb for as long as this process holds its stdin open: when the test host ends,
        // however it ends, the pipe closes, the read returns and Xvfb is stopped, never left behind.
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1280x800x24 -nolisten tcp -noreset </dev/null & read _; kill $!; wait");
        start.ArgumentList.Add(Xvfb!);
        Process keeper = Process.Start(start)!;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(keeper);
        Task<string> errors = keeper.StandardError.ReadToEndAsync();
        // The first line is the display number, written once Xvfb accepts clients.
        Task<string?> line = keeper.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            Stop(keeper);
            errors.Wait(TimeSpan.FromSeconds(5));
            throw new InvalidOperationException($"Xvfb ({Xvfb}) did not report a display within 30 s: " +
                                                (errors.IsCompleted ? errors.Result : "(no output)"));
        }
        return ":" + number;
    }

    private static void Stop(Process keeper)
    {
        try
        {
            keeper.StandardInput.Close();
            keeper.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}
