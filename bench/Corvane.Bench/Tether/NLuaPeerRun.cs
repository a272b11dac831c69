/*
 * Launches the built NLua peer as a child process, parses its standard output into nanoseconds per
 * call by workload name, and caches the outcome. Both properties read the same Lazy, so whichever
 * is touched first runs the child and later reads reuse the result, error text included. A missing
 * build or a non-zero exit code gives an empty table and a message instead of an exception, so the
 * comparison columns can still be drawn.
 */
using System.Diagnostics;
using System.Globalization;

namespace Corvane.Bench.Tether;

/// <summary>
/// Runs bench/NLuaPeer once per host process and keeps its figures (nanoseconds per call by
/// workload). Its own process: NLua's Lua 5.4 would bind to LuaJIT's global symbols here and crash.
/// </summary>
internal static class NLuaPeerRun
{
    private static readonly Lazy<(Dictionary<string, double> Results, string? Error)> Run = new(Execute);

    public static Dictionary<string, double> Results => Run.Value.Results;

    public static string? Error => Run.Value.Error;

    private static (Dictionary<string, double>, string?) Execute()
    {
        var results = new Dictionary<string, double>();
        string? dll = FindPeer();
        if (dll is null)
            return (results, "peer not built");
        var psi = new ProcessStartInfo("dotnet", [dll]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)) || p.ExitCode != 0)
            return (results, "peer failed");
        Console.WriteLine("// NLuaPeer: " + output.Replace("\n", "; "));
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A line "empty_call 50.0 20000000" stores 50.0 under empty_call; the third field is
            // ignored, and a line whose second field is no number is skipped. Invariant culture
            // matches how the peer writes its decimal point.
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double ns))
                results[parts[0]] = ns;
        }
        return (results, null);
    }

    private static string? FindPeer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // The solution file marks the repository root: the climb ends there, built or not, and
            // a Release build is preferred to Debug.
            if (!File.Exists(Path.Combine(dir.FullName, "Corvane.slnx")))
                continue;
            foreach (string config in new[] { "Release", "Debug" })
            {
                string dll = Path.Combine(dir.FullName, "bench", "NLuaPeer", "bin", config, "net10.0", "NLuaPeer.dll");
                if (File.Exists(dll))
                    return dll;
            }
            return null;
        }
        return null;
    }
}
