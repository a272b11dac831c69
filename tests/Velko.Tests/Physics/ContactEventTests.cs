/*
 * Steps a headless player's physics and checks which contact hooks reach behaviours, how often and
 * in what order. Shape builds an object with a collider, a Listener and, on request, a kinematic
 * body; the Listener writes each call to the static Heard list, which the tests count or compare
 * whole. Some tests read the recorded events or the touching pairs from the physics world instead.
 * Heard outlives a test instance, so the constructor clears it before each test.
 */
namespace Velko.Tests.Physics;

/// <summary>Contact events on the virtual clock: one fixed step of 0.02 s per frame of 0.02 s.</summary>
public sealed class ContactEventTests : IDisposable
{
    private const double Step = 0.02;
    private readonly Player _player = Player.CreateHeadless();
    private static readonly List<string> Heard = new();

    /// <summary>
    /// An entry reads receiver, hook, then the other object, so one contact between two objects
    /// with listeners gives two entries, one from each side.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        private void OnTriggerEnter(Collider other) => Heard.Add($"{Name}.TriggerEnter({other.Name})");
        private void OnTriggerStay(Collider other) => Heard.Add($"{Name}.TriggerStay({other.Name})");
        private void OnTriggerExit(Collider other) => Heard.Add($"{Name}.TriggerExit({other.Name})");
        private void OnCollisionEnter(Collision c) => Heard.Add($"{Name}.CollisionEnter({c.Collider.Name})");
        private void OnCollisionStay(Collision c) => Heard.Add($"{Name}.CollisionStay({c.Collider.Name})");
        private void OnCollisionExit(Collision c) => Heard.Add($"{Name}.CollisionExit({c.Collider.Name})");
        /// <summary>
        /// 2D stays and 2D collision exits have no hook here, so they leave no entry in Heard even
        /// when such a contact lasts or ends.
        /// </summary>
        private void OnTriggerEnter2D(Collider2D other) => Heard.Add($"{Name}.TriggerEnter2D({other.Name})");
        private void OnTriggerExit2D(Collider2D other) => Heard.Add($"{Name}.TriggerExit2D({other.Name})");
        private void OnCollisionEnter2D(Collision2D c) => Heard.Add($"{Name}.CollisionEnter2D({c.Collider.Name})");
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Declared without the collider parameter the Listener takes; the test that uses it
        /// expects the exception in the log, so this form must be called as well.
        /// </summary>
        private void OnTriggerEnter() => throw new InvalidOperationException("hook failed");
    }

    public ContactEventTests()
    {
        Heard.Clear();
        // Fills Physics.Recorded, which the order test and the grid test read.
        _player.Physics.Record = true;
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Without kinematic the object gets no Rigidbody and counts as static, and velocity is then
    /// ignored. Tests keep the default sizes unless they set their own: a box of side 1 and a
    /// sphere of radius 0.5.
    /// </summary>
    private static T Shape<T>(string name, Vector3 at, bool trigger = false, bool kinematic = false, Vector3 velocity = default)
        where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        go.AddComponent<Listener>();
        if (kinematic)
        {
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Velocity = velocity;
        }
        return c;
    }

    private int Count(string entry) => Heard.Count(h => h == entry);

    [Fact]
    public void A_kinematic_body_passing_a_trigger_raises_enter_once_stay_while_inside_and_exit_once_on_both_objects()
    {
        // A unit sphere moving at 10 units/s (0.2 per step) through a unit trigger box 3 units ahead.
        Shape<BoxCollider>("Gate", new Vector3(3f, 0f, 0f), trigger: true);
        Shape<SphereCollider>("Ball", Vector3.Zero, kinematic: true, velocity: new Vector3(10f, 0f, 0f));

        // 50 steps of 0.2 carry the ball to about x = 10, well past x = 4 where it leaves the
        // gate.
        _player.RunFrames(50, Step);

        Assert.Equal(1, Count("Gate.TriggerEnter(Ball)"));
        Assert.Equal(1, Count("Ball.TriggerEnter(Gate)"));
        Assert.Equal(1, Count("Gate.TriggerExit(Ball)"));
        Assert.Equal(1, Count("Ball.TriggerExit(Gate)"));
        // Centres 1 apart or less: from x = 2 to x = 4, i.e. 11 steps touching, the first one the enter.
        Assert.Equal(10, Count("Gate.TriggerStay(Ball)"));
        // Only the gate is a trigger; one trigger in a pair is enough to rule out collision
        // events.
        Assert.DoesNotContain(Heard, h => h.Contains("Collision"));
        // The ball's entries are mixed in between, so the gate's are picked out before the first
        // and last are checked.
        List<string> gate = Heard.Where(h => h.StartsWith("Gate.")).ToList();
        Assert.Equal("Gate.TriggerEnter(Ball)", gate[0]);
        Assert.Equal("Gate.TriggerExit(Ball)", gate[^1]);
    }

    [Fact]
    public void Two_solid_colliders_raise_collision_events_with_the_other_collider_and_a_normal_towards_the_receiver()
    {
        Collision? seen = null;
        var wall = Shape<BoxCollider>("Wall", new Vector3(1f, 0f, 0f));
        // The Listener keeps only names; the catcher keeps the whole Collision as the wall
        // receives it, so its contact point can be checked.
        wall.GameObject.AddComponent<CollisionCatcher>().Seen = c => seen = c;
        Shape<SphereCollider>("Ball", new Vector3(0.05f, 0f, 0f), kinematic: true);

        _player.RunFrames(3, Step);

        // Nothing moves, so three steps give one enter and two stays, and in each step the wall
        // hears before the ball.
        Assert.Equal(["Wall.CollisionEnter(Ball)", "Ball.CollisionEnter(Wall)", "Wall.CollisionStay(Ball)", "Ball.CollisionStay(Wall)",
            "Wall.CollisionStay(Ball)", "Ball.CollisionStay(Wall)"], Heard);
        Assert.NotNull(seen);
        Assert.Equal("Ball", seen!.Collider.Name);
        Assert.Same(wall, seen.ThisCollider);
        ContactPoint contact = seen.GetContact(0);
        Assert.True(contact.Normal.X > 0.99f, $"normal {contact.Normal} points from the ball to the wall");
        // The ball reaches 0.05 + 0.5 = 0.55 and the wall's near face is at 0.5, so they overlap
        // by 0.05, given as a negative separation.
        Assert.Equal(-0.05f, contact.Separation, 3);
    }

    private sealed class CollisionCatcher : Behaviour
    {
        public Action<Collision>? Seen;
        private void OnCollisionEnter(Collision c) => Seen?.Invoke(c);
    }

    [Fact]
    public void In_one_step_trigger_events_come_before_collision_events_and_enters_before_stays_before_exits()
    {
        Shape<BoxCollider>("Trigger", Vector3.Zero, trigger: true);
        Shape<BoxCollider>("Solid", new Vector3(0f, 5f, 0f));
        Shape<SphereCollider>("Leaver", new Vector3(0.5f, 0f, 0f), kinematic: true);
        // At 0.9 along Z it is 0.4 from the box's face, within its radius of 0.5. It is about 1.27
        // from the leaver, more than the two radii together, so those two solid spheres add no
        // collision of their own.
        Shape<SphereCollider>("Stayer", new Vector3(-0.4f, 0f, 0.9f), kinematic: true);
        Shape<SphereCollider>("Comer", new Vector3(0f, 3.5f, 0f), kinematic: true);
        _player.RunFrames(1, Step);
        // Next step: the leaver leaves the trigger, the comer reaches the solid box, the stayer stays.
        GameObject.Find("Leaver")!.Transform.Position = new Vector3(3f, 0f, 0f);
        // The solid box starts at y = 4.5. The comer's top was at 4.0 and is now at 4.7, so the
        // pair is new in this step.
        GameObject.Find("Comer")!.Transform.Position = new Vector3(0f, 4.2f, 0f);
        // Drops the enters of the first step, so only the hooks of the second are compared.
        _player.Physics.ClearRecorded();
        _player.RunFrames(1, Step);

        // The record has one entry per pair, not one per receiver as in Heard. The collision enter
        // comes last, after a trigger exit, because enters lead only within their own kind of
        // contact.
        Assert.Equal([ContactHook.OnTriggerStay, ContactHook.OnTriggerExit, ContactHook.OnCollisionEnter],
            _player.Physics.Recorded.Select(e => e.Hook));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("destroy collider")]
    public void A_collider_that_goes_away_during_contact_raises_exit_once_at_the_next_step(string how)
    {
        var gate = Shape<BoxCollider>("Gate", Vector3.Zero, trigger: true);
        Shape<SphereCollider>("Ball", new Vector3(0.2f, 0f, 0f), kinematic: true);
        _player.RunFrames(2, Step);
        Assert.Equal(1, Count("Ball.TriggerEnter(Gate)"));

        // Disabling or destroying just the collider leaves the gate's Listener active;
        // deactivating or destroying the object takes the Listener along. That is why the gate
        // hears its own exit in two of the four cases.
        switch (how)
        {
            case "disable": gate.Enabled = false; break;
            case "deactivate": gate.GameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(gate.GameObject); break;
            default: EngineObject.Destroy(gate); break;
        }
        // One step is enough for the exit; the other four would show it being raised again.
        _player.RunFrames(5, Step);

        Assert.Equal(1, Count("Ball.TriggerExit(Gate)"));
        // The gate's own listener hears its exit while it is still alive and enabled.
        Assert.Equal(how is "disable" or "destroy collider" ? 1 : 0, Count("Gate.TriggerExit(Ball)"));
        Assert.Equal(0, _player.Physics.TouchingCount);
        if (how == "disable")
        {
            // The count covers the whole test, so 2 is the first enter plus one for the new
            // contact.
            gate.Enabled = true;
            _player.RunFrames(1, Step);
            Assert.Equal(2, Count("Ball.TriggerEnter(Gate)"));
        }
    }

    [Fact]
    public void Ignored_layer_pairs_never_meet_and_meet_again_once_the_matrix_allows_them()
    {
        var gate = Shape<BoxCollider>("Gate", Vector3.Zero, trigger: true);
        var ball = Shape<SphereCollider>("Ball", Vector3.Zero, kinematic: true);
        gate.GameObject.Layer = 8;
        ball.GameObject.Layer = 9;
        // Set as (9, 8) and read back as (8, 9): the order of the two layers does not matter.
        Velko.Physics.IgnoreLayerCollision(9, 8);
        Assert.True(Velko.Physics.GetIgnoreLayerCollision(8, 9));
        _player.RunFrames(3, Step);
        // Both shapes sit at the origin, so only the layer rule keeps them from meeting.
        Assert.Empty(Heard);

        // Neither object moves; allowing the pair is enough for an enter at the next step.
        Velko.Physics.IgnoreLayerCollision(8, 9, false);
        _player.RunFrames(1, Step);
        Assert.Equal(1, Count("Ball.TriggerEnter(Gate)"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Velko.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Two_static_colliders_do_not_meet()
    {
        // Both are at the same place and one is a trigger, so the missing Rigidbody is the only
        // reason they raise nothing.
        Shape<BoxCollider>("A", Vector3.Zero, trigger: true);
        Shape<BoxCollider>("B", Vector3.Zero);
        _player.RunFrames(3, Step);
        Assert.Empty(Heard);
    }

    [Theory]
    // A bullet of radius 0.05 against a wall 0.2 thick: at 10 units/s it moves 0.2 per step and is caught;
    // at 30 units/s it moves 0.6 per step, jumps from in front of the wall to behind it and is never seen
    // (no continuous detection: a body faster than its size plus the target's per step can pass through).
    [InlineData(10f, true)]
    [InlineData(30f, false)]
    public void A_slow_bullet_is_caught_by_a_thin_wall_and_one_too_fast_for_a_step_tunnels_through(float speed, bool caught)
    {
        var wall = Shape<BoxCollider>("Wall", new Vector3(1f, 0f, 0f), trigger: true);
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 2f, 2f);
        // The wall spans 0.9 to 1.1, so the bullet touches it with its centre between 0.85 and
        // 1.15. From 0.58 the slow one goes to 0.78 and then 0.98, a hit; the fast one goes
        // straight to 1.18. Changing the start, radius or wall size can turn either result round.
        var bullet = Shape<SphereCollider>("Bullet", new Vector3(0.58f, 0f, 0f), kinematic: true, velocity: new Vector3(speed, 0f, 0f));
        bullet.Radius = 0.05f;

        _player.RunFrames(10, Step);

        Assert.Equal(caught ? 1 : 0, Count("Wall.TriggerEnter(Bullet)"));
        Assert.True(bullet.Transform.Position.X > 1.2f, "the bullet went past the wall either way");
    }

    [Fact]
    public void A_dynamic_body_falls_onto_a_static_floor_and_rests_on_it()
    {
        var floor = Shape<BoxCollider>("Floor", new Vector3(0f, -0.5f, 0f));
        // With its centre at y = -0.5 and height 1, the floor's top is at y = 0, so a ball of
        // radius 0.5 rests at y = 0.5.
        floor.Size = new Vector3(20f, 1f, 20f);
        var ball = Shape<SphereCollider>("Ball", new Vector3(0f, 3f, 0f));
        // Not made kinematic, so this body falls, unlike those Shape adds.
        var body = ball.GameObject.AddComponent<Rigidbody>();

        _player.RunFrames(150, Step);

        // Exactly one enter over 3 seconds also shows that the resting ball does not keep losing
        // and regaining contact.
        Assert.Equal(1, Count("Ball.CollisionEnter(Floor)"));
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.25f, $"velocity {body.Velocity} is about gravity times one step at most");
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_behaviours_still_hear_the_event()
    {
        using (var log = new LogCapture())
        {
            var gate = Shape<BoxCollider>("Gate", Vector3.Zero, trigger: true);
            // Shape has already added one Listener, so the Thrower stands between two. The count
            // of 2 at the end shows that the one added after it hears the event too.
            gate.GameObject.AddComponent<Thrower>();
            gate.GameObject.AddComponent<Listener>();
            Shape<SphereCollider>("Ball", Vector3.Zero, kinematic: true);
            _player.RunFrames(1, Step);
            Assert.Contains(log.Lines, l => l.Contains("hook failed"));
        }
        Assert.Equal(2, Count("Gate.TriggerEnter(Ball)"));
    }

    [Fact]
    public void Two_dimensional_contacts_raise_the_2D_hooks()
    {
        var gate = new GameObject("Gate");
        gate.AddComponent<BoxCollider2D>().IsTrigger = true;
        gate.AddComponent<Listener>();
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 5f, 0f);
        wall.AddComponent<CircleCollider2D>();
        wall.AddComponent<Listener>();
        var ball = new GameObject("Ball");
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        ball.AddComponent<Listener>();
        var body = ball.AddComponent<Rigidbody2D>();
        body.IsKinematic = true;
        // The ball moves 0.2 per step from inside the gate, leaves it past y = 0.7 and touches the
        // wall's circle from y = 4.3. After 30 steps it is near y = 6.
        body.Velocity = new Vector2(0f, 10f);

        _player.RunFrames(30, Step);

        Assert.Equal(["Gate.TriggerEnter2D(Ball)", "Ball.TriggerEnter2D(Gate)", "Gate.TriggerExit2D(Ball)", "Ball.TriggerExit2D(Gate)",
            "Wall.CollisionEnter2D(Ball)", "Ball.CollisionEnter2D(Wall)"], Heard);
    }

    // Large shapes leave the grid and are tested against all; several of them also meet each other.
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void The_grid_finds_exactly_the_pairs_that_testing_every_pair_finds(int large)
    {
        // The fixed seed gives the same scene on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 600; i++)
        {
            var go = new GameObject("C" + i);
            go.Transform.Position = new Vector3(random.NextSingle() * 20f, random.NextSingle() * 20f, random.NextSingle() * 20f);
            go.Transform.Rotation = Quaternion.Euler(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<SphereCollider>(),
                1 => go.AddComponent<BoxCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            c.IsTrigger = true;
            // Every second object gets a body; a pair without one is never reported, so the scene
            // mixes pairs that count with pairs that do not.
            if (i % 2 == 0)
                go.AddComponent<Rigidbody>().IsKinematic = true;
            // Spheres are the indices divisible by 3, so this enlarges exactly the first `large`
            // of them: index 0 for 1, and 0, 3 up to 33 for 12.
            if (i < large * 3 && c is SphereCollider sphere)
                sphere.Radius = 6f;
        }
        _player.Physics.Step(0.02f);
        // A set hides a pair listed twice, which is why its size is compared with the recorded
        // enters.
        var grid = _player.Physics.TouchingPairs().Select(Key).ToHashSet();
        // Each pair reported once: one enter per touching pair, no doubles from pairs sharing cells.
        Assert.Equal(grid.Count, _player.Physics.Recorded.Count);
        // Nothing has moved since the grid step, so testing every pair must find the same set.
        _player.Physics.AllPairs = true;
        _player.Physics.Step(0.02f);
        var all = _player.Physics.TouchingPairs().Select(Key).ToHashSet();

        // Guards against two empty or tiny sets agreeing by chance.
        Assert.True(grid.Count > 100, $"the scene has {grid.Count} touching pairs");
        Assert.Equal(all.OrderBy(k => k), grid.OrderBy(k => k));

        // Puts the lower id first, so a pair gets the same key whichever way round it is reported.
        static (int, int) Key((Component A, Component B) p) =>
            (Math.Min(p.A.InstanceId, p.B.InstanceId), Math.Max(p.A.InstanceId, p.B.InstanceId));
    }
}
