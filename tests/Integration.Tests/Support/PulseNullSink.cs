using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Integration.Tests.Support;

/// <summary>
/// A private sound server with one null sink: a real, correctly paced output device on a machine
/// without a sound card, whose output can be recorded. Its runtime directory is a fresh temporary
/// one, so nothing is shared with any other server; it is ended by its own pid.
/// </summary>
public sealed partial class PulseNullSink : IDisposable
{
    public const int Rate = 44100;

    private readonly string _runtime;
    private readonly string _server;
    private Process? _recorder;
    private string? _recording;

    private PulseNullSink(string runtime)
    {
        _runtime = runtime;
        _server = "unix:" + Path.Combine(runtime, "pulse", "native");
    }

    /// <summary>The started server, or null with the reason it could not start.</summary>
    public static PulseNullSink? TryStart(out string reason)
    {
        string runtime = Directory.CreateTempSubdirectory("corvane-pulse-").FullName;
        var sink = new PulseNullSink(runtime);
        try
        {
            (int rc, string output) = sink.Run("pulseaudio", "-D", "--exit-idle-time=-1", "-n",
                "--load=module-null-sink sink_name=cap", "--load=module-native-protocol-unix");
            if (rc != 0 || !File.Exists(Path.Combine(runtime, "pulse", "pid")))
            {
                reason = $"pulseaudio did not start (exit {rc}): {output.Trim()}";
                sink.Dispose();
                return null;
            }
            sink.Run("pactl", "set-default-sink", "cap");
            reason = "";
            return sink;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            reason = $"pulseaudio is not installed ({e.Message}); ./corvane setup installs it";
            sink.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Points this process's sound clients at the server. The native environment is what the audio
    /// library reads, and .NET keeps a copy of its own, so both are set.
    /// </summary>
    public void UseInThisProcess()
    {
        foreach ((string name, string value) in new[] { ("PULSE_SERVER", _server), ("PULSE_SINK", "cap"), ("XDG_RUNTIME_DIR", _runtime),
                     ("PULSE_COOKIE", Path.Combine(_runtime, ".config", "pulse", "cookie")) })
        {
            Environment.SetEnvironmentVariable(name, value);
            setenv(name, value, 1);
        }
    }

    /// <summary>Starts recording the sink (16-bit stereo at <see cref="Rate"/>) and waits until the recorder has written its first bytes.</summary>
    public void StartRecording()
    {
        _recording = Path.Combine(_runtime, "out.raw");
        var start = new ProcessStartInfo("sh", ["-c", $"exec parec -d cap.monitor --format=s16le --rate={Rate} --channels=2 > '{_recording}'"]);
        Prepare(start);
        _recorder = Process.Start(start)!;
        var clock = Stopwatch.StartNew();
        while ((!File.Exists(_recording) || new FileInfo(_recording).Length == 0) && clock.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(10);
    }

    /// <summary>Stops the recorder and returns the left and right channels (-1..1).</summary>
    public (float[] Left, float[] Right) StopRecording()
    {
        _recorder!.Kill();
        _recorder.WaitForExit();
        byte[] raw = File.ReadAllBytes(_recording!);
        int frames = raw.Length / 4;
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = BitConverter.ToInt16(raw, i * 4) / 32768f;
            right[i] = BitConverter.ToInt16(raw, i * 4 + 2) / 32768f;
        }
        return (left, right);
    }

    public void Dispose()
    {
        if (_recorder is { HasExited: false })
            _recorder.Kill();
        string pidFile = Path.Combine(_runtime, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out int pid))
        {
            try
            {
                using Process daemon = Process.GetProcessById(pid);
                daemon.Kill();
                daemon.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
                // already gone
            }
        }
        try
        {
            Directory.Delete(_runtime, true);
        }
        catch (IOException)
        {
            // the daemon's socket may linger a moment; the directory is temporary anyway
        }
    }

    private (int Rc, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true };
        Prepare(start);
        using Process p = Process.Start(start)!;
        string output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private void Prepare(ProcessStartInfo start)
    {
        start.Environment["XDG_RUNTIME_DIR"] = _runtime;
        start.Environment["HOME"] = _runtime; // the daemon keeps its cookie and state under HOME
        start.Environment["PULSE_SERVER"] = _server;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
