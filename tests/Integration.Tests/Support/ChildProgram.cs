using System.Diagnostics;
using Integration.Tests;

namespace Integration.Tests.Support;

/// <summary>
/// This test assembly run as a program, for tests whose window must open outside the test host: a window
/// library that loses its display takes its process down, and here that is the child, not the test run.
/// "dotnet Integration.Tests.dll SCENE DIR" runs one scene and its checks; exit code 0 when they pass.
/// </summary>
internal static class ChildProgram
{
    private static readonly Dictionary<string, Action<string>> Scenes = new()
    {
        [nameof(WidgetWindowTests.DrawScrolledGridAndDatePicker)] = WidgetWindowTests.DrawScrolledGridAndDatePicker,
        [nameof(WindowInputTests.SendFastInput)] = WindowInputTests.SendFastInput,
        [nameof(WindowInputTests.CloseOnce)] = WindowInputTests.CloseOnce,
        [nameof(MaskWindowTests.DrawMaskedSquare)] = MaskWindowTests.DrawMaskedSquare,
    };

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !Scenes.TryGetValue(args[0], out Action<string>? scene))
        {
            Console.Error.WriteLine($"usage: Integration.Tests SCENE DIR, where SCENE is one of: {string.Join(", ", Scenes.Keys)}");
            return 2;
        }
        try
        {
            scene(args[1]);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>Runs <paramref name="scene"/> in a child process on this run's display: its exit code and output.</summary>
    public static (int Code, string Output) Run(string scene, string dir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        start.ArgumentList.Add(scene);
        start.ArgumentList.Add(dir);
        start.Environment["DISPLAY"] = TestDisplay.Name;
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"the scene {scene} did not finish within 90 s\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
