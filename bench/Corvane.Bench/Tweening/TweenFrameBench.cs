using BenchmarkDotNet.Attributes;
using Velko;
using Velko.Tweening;

namespace Corvane.Bench.Tweening;

/// <summary>
/// 10 000 running float tweens (yoyo, endless, linear, each through its getter and setter) advanced by one
/// headless frame, against a plain loop doing the same interpolation over an array. Goal: at most 3x the
/// plain loop, and 0 bytes allocated per frame once running.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    private const int Count = 10_000;
    private const float Dt = 1f / 60f;

    private Velko.Player _player = null!;
    private readonly float[] _tweened = new float[Count];
    private readonly float[] _plain = new float[Count];
    private readonly float[] _elapsed = new float[Count];
    private readonly float[] _duration = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        _player = Velko.Player.CreateHeadless();
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            _duration[i] = 1f + (i % 7) * 0.25f;
            Tweens.To(() => _tweened[k], v => _tweened[k] = v, 100f, _duration[i]).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        _player.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        for (int i = 0; i < Count; i++)
        {
            float d = _duration[i];
            float e = _elapsed[i] += Dt;
            int cycle = (int)(e / d);
            float t = (e - cycle * d) / d;
            if ((cycle & 1) == 1)
                t = 1f - t;
            _plain[i] = 0f + (100f - 0f) * EaseCurves.Evaluate(Ease.Linear, t);
        }
        return _plain[Count - 1];
    }

    [Benchmark]
    public float TweenFrame()
    {
        _player.Step(Dt);
        return _tweened[Count - 1];
    }
}
