using BenchmarkDotNet.Attributes;
using Velko;

namespace Corvane.Bench.Physics;

/// <summary>
/// One fixed step of the contact system over moving trigger colliders: kinematic spheres and boxes,
/// mostly apart, about 3% of them in touching pairs, all swinging back and forth on their
/// velocities. The density stays the same at every size (the field grows with N), so a step
/// that costs about N log N grows with an exponent near 1. The baseline tests every pair of
/// bounds on 1 000 colliders; testing every pair is exactly quadratic, so its cost at N is the
/// baseline times (N / 1 000)². Allocated is per step (goal: 0).
/// </summary>
[MemoryDiagnoser]
public class ContactStepBench
{
    private Velko.Player _player = null!;
    private readonly List<Rigidbody> _bodies = new();
    private int _steps;

    private void Build(int count, bool allPairs)
    {
        _player = Velko.Player.CreateHeadless();
        _player.Physics.AllPairs = allPairs;
        var random = new Random(1);
        // A field of about 8 cubic units per collider: unit shapes on a jittered grid, mostly apart.
        int side = (int)MathF.Ceiling(MathF.Pow(count, 1f / 3f));
        const float spacing = 2f;
        for (int i = 0; i < count; i++)
        {
            int x = i % side, y = i / side % side, z = i / (side * side);
            var at = new Vector3(x * spacing, y * spacing, z * spacing) + Jitter(random, 0.2f);
            // Every 32nd collider gets a partner half a unit away, so about 3% touch.
            if (i % 32 == 1)
                at = _bodies[^1].Transform.Position + new Vector3(0.5f, 0f, 0f);
            var go = new GameObject("C" + i);
            go.Transform.Position = at;
            Collider c = i % 2 == 0 ? go.AddComponent<SphereCollider>() : go.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Velocity = i % 32 == 1 ? _bodies[^1].Velocity : Jitter(random, 1f);
            _bodies.Add(body);
        }
        // Fill the buffers and pair tables over four swings, then measure the steady state.
        for (int i = 0; i < 200; i++)
            Step();
    }

    private static Vector3 Jitter(Random r, float size) =>
        new((r.NextSingle() - 0.5f) * size, (r.NextSingle() - 0.5f) * size, (r.NextSingle() - 0.5f) * size);

    /// <summary>One step; every 25 steps (half a second) each body turns back, so the field stays in place.</summary>
    private void Step()
    {
        if (++_steps % 25 == 0)
        {
            foreach (Rigidbody b in _bodies)
                b.Velocity = -b.Velocity;
        }
        _player.Physics.Step(0.02f);
    }

    [GlobalSetup(Target = nameof(AllPairs1000))]
    public void SetupAllPairs() => Build(1_000, allPairs: true);

    [GlobalSetup(Target = nameof(Grid1000))]
    public void Setup1000() => Build(1_000, allPairs: false);

    [GlobalSetup(Target = nameof(Grid10000))]
    public void Setup10000() => Build(10_000, allPairs: false);

    [GlobalSetup(Target = nameof(Grid50000))]
    public void Setup50000() => Build(50_000, allPairs: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _bodies.Clear();
    }

    [Benchmark(Baseline = true)]
    public void AllPairs1000() => Step();

    [Benchmark]
    public void Grid1000() => Step();

    [Benchmark]
    public void Grid10000() => Step();

    [Benchmark]
    public void Grid50000() => Step();
}
