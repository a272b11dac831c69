using BenchmarkDotNet.Attributes;
using Velko;

namespace Corvane.Bench.Physics;

/// <summary>
/// One fixed step of 10 000 moving trigger colliders (the field of <see cref="ContactStepBench"/>) beside
/// static walls far away from them, each too large for the grid, so the broad phase tests each wall
/// against every collider. The baseline has no walls; the ratios of 100 and 400 walls show how a step
/// grows with them: linear in the walls means the 400-wall step adds about four times what 100 add.
/// </summary>
[MemoryDiagnoser]
public class LargeColliderStepBench
{
    private const int Bodies = 10_000;

    private Velko.Player _player = null!;
    private readonly List<Rigidbody> _bodies = new();
    private int _steps;

    private void Build(int walls)
    {
        _player = Velko.Player.CreateHeadless();
        var random = new Random(1);
        int side = (int)MathF.Ceiling(MathF.Pow(Bodies, 1f / 3f));
        const float spacing = 2f;
        for (int i = 0; i < Bodies; i++)
        {
            int x = i % side, y = i / side % side, z = i / (side * side);
            var at = new Vector3(x * spacing, y * spacing, z * spacing) + Jitter(random, 0.2f);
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
        // Thin walls in a row far beyond the field: they cover many cells and touch nothing.
        for (int w = 0; w < walls; w++)
        {
            var go = new GameObject("Wall" + w);
            go.Transform.Position = new Vector3(w * 50f, 0f, 1_000f);
            go.AddComponent<BoxCollider>().Size = new Vector3(40f, 40f, 1f);
        }
        // One whole swing fills the buffers and pair tables; then the steady state is measured.
        for (int i = 0; i < 50; i++)
            Step();
    }

    private static Vector3 Jitter(Random r, float size) =>
        new((r.NextSingle() - 0.5f) * size, (r.NextSingle() - 0.5f) * size, (r.NextSingle() - 0.5f) * size);

    private void Step()
    {
        if (++_steps % 25 == 0)
        {
            foreach (Rigidbody b in _bodies)
                b.Velocity = -b.Velocity;
        }
        _player.Physics.Step(0.02f);
    }

    [GlobalSetup(Target = nameof(NoWalls))]
    public void SetupNoWalls() => Build(0);

    [GlobalSetup(Target = nameof(Walls100))]
    public void Setup100() => Build(100);

    [GlobalSetup(Target = nameof(Walls400))]
    public void Setup400() => Build(400);

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _bodies.Clear();
    }

    [Benchmark(Baseline = true)]
    public void NoWalls() => Step();

    [Benchmark]
    public void Walls100() => Step();

    [Benchmark]
    public void Walls400() => Step();
}
