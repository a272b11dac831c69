using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// Where a frame's time goes (--profile FILE): LuaJIT's sampling profiler takes the script VM's call
/// stack every millisecond of CPU time, each stack rooted in the engine phase that ran it, and a
/// stopwatch times the engine's phases frame by frame. <see cref="WriteFolded"/> writes the stacks in
/// the folded form flame-graph tools read ("Update;lobby:tick;ui:place 12"); <see cref="Report"/> is the
/// table printed at exit. A VM replaced while profiling (hot reload) is followed. Main thread.
/// </summary>
public sealed class ScriptProfiler : IDisposable
{
    /// <summary>Sampling interval of the VM profiler, in milliseconds of CPU time.</summary>
    public const int IntervalMs = 1;

    // One sample per callback: ticks that passed while no Lua ran (engine code) are not Lua's time.
    private const string SamplerSource = """
        local ok, profile = pcall(require, "jit.profile")
        if not ok then error("LuaJIT's sampling profiler (jit.profile) is not available: " .. tostring(profile), 0) end
        local dumpstack, gsub, find, concat, pairs = profile.dumpstack, string.gsub, string.find, table.concat, pairs
        local state = { phase = "Idle" }
        local counts = {}
        profile.start("fi" .. INTERVAL, function(thread, _, vmstate)
          local stack = gsub(gsub(dumpstack(thread, "F;", -100), ";$", ""), " ", "_")
          if stack == "" then stack = "[" .. vmstate .. "]" end
          -- The harvest itself is the profiler's time, not the hall's.
          if not find(stack, "[profiler]", 1, true) then
            local key = state.phase .. ";" .. stack
            counts[key] = (counts[key] or 0) + 1
          end
        end)
        local function harvest()
          local out, n = {}, 0
          for k, v in pairs(counts) do n = n + 1; out[n] = k .. "\t" .. v end
          counts = {}
          return concat(out, "\n")
        end
        return state, harvest, profile.stop
        """;

    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    private readonly Velko.Player _player;
    private readonly Func<LuaState?> _vm;
    private readonly Dictionary<string, long> _folded = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly long[] _phaseTicks = new long[Phases.Length];
    private long _phaseStart;
    private FramePhase _phase = FramePhase.Idle;
    private LuaState? _attached;
    private LuaTable? _state;
    private LuaFunction? _harvest, _stop;
    private bool _stopped;

    /// <summary>Starts profiling the VM <paramref name="vm"/> returns (asked again after every frame).</summary>
    public ScriptProfiler(Velko.Player player, Func<LuaState?> vm)
    {
        _player = player;
        _vm = vm;
        player.PhaseStarted += OnPhase;
        player.FrameEnded += OnFrameEnded;
    }

    /// <summary>Frames seen while profiling.</summary>
    public int Frames { get; private set; }

    /// <summary>Lua samples taken so far (those of the current frame arrive when it ends).</summary>
    public long Samples => _folded.Values.Sum();

    /// <summary>The folded stacks so far: stack (frames separated by ";", outermost first) and sample count.</summary>
    public IReadOnlyDictionary<string, long> Folded => _folded;

    /// <summary>Average milliseconds per frame of each engine phase.</summary>
    public IReadOnlyDictionary<FramePhase, double> PhaseMilliseconds =>
        Phases.ToDictionary(p => p, p => Frames == 0 ? 0 : _phaseTicks[(int)p] * 1000.0 / Stopwatch.Frequency / Frames);

    /// <summary>Stops sampling and collects the last samples.</summary>
    public void Stop()
    {
        if (_stopped)
            return;
        _stopped = true;
        _player.PhaseStarted -= OnPhase;
        _player.FrameEnded -= OnFrameEnded;
        Detach();
    }

    /// <summary>Writes the folded stacks, one "stack count" line each, largest first.</summary>
    public void WriteFolded(string path)
    {
        var text = new StringBuilder();
        foreach ((string stack, long count) in _folded.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
            text.Append(stack).Append(' ').Append(count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>The top functions by samples spent in them (self) and under them (total), then the engine phases per frame.</summary>
    public string Report(int top = 12)
    {
        var self = new Dictionary<string, long>(StringComparer.Ordinal);
        var total = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach ((string stack, long count) in _folded)
        {
            string[] frames = stack.Split(';')[1..];
            if (frames.Length == 0)
                continue;
            self[frames[^1]] = self.GetValueOrDefault(frames[^1]) + count;
            foreach (string f in frames.Distinct())
                total[f] = total.GetValueOrDefault(f) + count;
        }
        long samples = Samples;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"profile: {samples} Lua samples ({IntervalMs} ms of CPU each) over {Frames} frames\n");
        if (samples > 0)
        {
            text.Append("   self%  total%  function\n");
            foreach ((string f, long n) in self.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(top))
                text.Append(CultureInfo.InvariantCulture, $"  {100.0 * n / samples,6:F1}  {100.0 * total[f] / samples,6:F1}  {f}\n");
        }
        text.Append("engine phases, ms per frame: ");
        text.Append(string.Join(" · ", PhaseMilliseconds.Where(kv => kv.Key != FramePhase.Idle)
            .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value:F2}"))));
        return text.Append('\n').ToString();
    }

    public void Dispose() => Stop();

    private void OnPhase(FramePhase phase)
    {
        long now = _clock.ElapsedTicks;
        _phaseTicks[(int)_phase] += now - _phaseStart;
        _phaseStart = now;
        _phase = phase;
        if (_state is not null && _attached is { IsDisposed: false })
            _state["phase"] = phase.ToString();
    }

    private void OnFrameEnded()
    {
        Frames++;
        LuaState? vm = _vm();
        if (!ReferenceEquals(vm, _attached) || _attached is { IsDisposed: true })
        {
            Detach();
            if (vm is { IsDisposed: false })
                Attach(vm);
        }
        else
        {
            Harvest();
        }
    }

    private void Attach(LuaState vm)
    {
        object?[] r;
        try
        {
            r = vm.DoString(SamplerSource.Replace("INTERVAL", IntervalMs.ToString(CultureInfo.InvariantCulture)), "=[profiler]");
        }
        catch (LuaException e)
        {
            // The hall runs on unprofiled; the engine phases are still timed.
            EngineLog.Error("profiler: the script VM cannot be sampled: " + e.Message);
            _attached = vm;
            return;
        }
        _attached = vm;
        _state = (LuaTable)r[0]!;
        _harvest = (LuaFunction)r[1]!;
        _stop = (LuaFunction)r[2]!;
    }

    private void Detach()
    {
        if (_attached is { IsDisposed: false } && _stop is not null)
        {
            Harvest();
            _stop!.Call();
        }
        _state?.Dispose();
        _harvest?.Dispose();
        _stop?.Dispose();
        _state = null;
        _harvest = _stop = null;
        _attached = null;
    }

    private void Harvest()
    {
        if (_harvest is null || _attached is not { IsDisposed: false })
            return;
        string text = (string)_harvest.Call(Array.Empty<object?>())[0]!;
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int tab = line.LastIndexOf('\t');
            string stack = line[..tab];
            _folded[stack] = _folded.GetValueOrDefault(stack) + long.Parse(line[(tab + 1)..], CultureInfo.InvariantCulture);
        }
    }
}
