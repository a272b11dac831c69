using BenchmarkDotNet.Attributes;
using Velko;

namespace Corvane.Bench.Engine;

/// <summary>
/// What the frame loop costs per behaviour: one headless frame with 10 000 behaviours that each have an
/// Update, against a plain loop calling the same Update on a List of the same objects (through the sealed
/// type, so without the virtual call the frame must make). The Ratio column is the dispatch overhead
/// (goal: at most 1.1); Allocated is per frame (goal: 0).
/// </summary>
[MemoryDiagnoser]
public class UpdateDispatchBench
{
    private const int Behaviours = 10_000;

    private Velko.Player _player = null!;
    private readonly List<Ticker> _plain = new(Behaviours);

    /// <summary>A behaviour whose Update does a trivial piece of work.</summary>
    public sealed class Ticker : Behaviour
    {
        public int Count;

        /// <summary>Calls Update directly, as the plain loop does.</summary>
        public void Frame() => Update();

        protected override void Update() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _player = Velko.Player.CreateHeadless();
        for (int i = 0; i < Behaviours; i++)
            _plain.Add(new GameObject("T" + i).AddComponent<Ticker>());
        _player.RunFrames(2); // Start has run; the loop is idle from here on
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        List<Ticker> list = _plain;
        for (int i = 0; i < list.Count; i++)
            list[i].Frame();
    }

    [Benchmark]
    public void PlayerFrame() => _player.Step(1.0 / 60);
}
