namespace Velko;

/// <summary>
/// The contact system of one player: a 3D and a 2D world. Each fixed step (run by the player after the
/// behaviours' FixedUpdate) moves the rigidbodies, finds the touching pairs, separates dynamic bodies
/// from what they hit, and raises, in this order, trigger enter, stay and exit, then collision enter,
/// stay and exit, on the behaviours of both objects (3D first, then 2D). Pairs of two static colliders
/// (no rigidbody) are not tested. There is no continuous detection: a shape that crosses another
/// within one step never meets it. Main thread.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<BodyState> _bodies = new(64);
    private readonly List<ContactEvent> _recorded = new();

    internal PhysicsWorld()
    {
        Space3D = new ContactSpace(this, is2D: false);
        Space2D = new ContactSpace(this, is2D: true);
    }

    internal ContactSpace Space3D { get; }

    internal ContactSpace Space2D { get; }

    /// <summary>Acceleration of dynamic 3D bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Acceleration of dynamic 2D bodies, times their gravity scale.</summary>
    public Vector2 Gravity2D { get; set; } = new(0f, -9.81f);

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Keep every contact event in <see cref="Recorded"/> (for tests and tools; off by default).</summary>
    public bool Record { get; set; }

    /// <summary>The events since recording began or was cleared, in the order they were raised.</summary>
    public IReadOnlyList<ContactEvent> Recorded => _recorded;

    public void ClearRecorded() => _recorded.Clear();

    /// <summary>Pairs touching at the last step, 3D and 2D.</summary>
    public int TouchingCount => Space3D.PairCount + Space2D.PairCount;

    /// <summary>Enabled colliders in the 3D and 2D worlds.</summary>
    public int ColliderCount => Space3D.Proxies.Count + Space2D.Proxies.Count;

    /// <summary>The pairs of colliders touching at the last step.</summary>
    public IEnumerable<(Component First, Component Second)> TouchingPairs() => Space3D.TouchingPairs().Concat(Space2D.TouchingPairs());

    /// <summary>Whether two colliders (both 3D or both 2D) touched at the last step.</summary>
    public bool AreTouching(Component a, Component b) => (a, b) switch
    {
        (Collider x, Collider y) => Space3D.AreTouching(x.Proxy, y.Proxy),
        (Collider2D x, Collider2D y) => Space2D.AreTouching(x.Proxy, y.Proxy),
        _ => false,
    };

    /// <summary>Test the bounds of every pair instead of using the grid: the quadratic baseline of the benchmarks.</summary>
    internal bool AllPairs
    {
        set
        {
            Space3D.BroadPhase.AllPairs = value;
            Space2D.BroadPhase.AllPairs = value;
        }
    }

    internal void AddBody(BodyState body) => _bodies.Add(body);

    internal void AddRecord(ContactEvent e) => _recorded.Add(e);

    /// <summary>One fixed step of <paramref name="dt"/> seconds. The player calls this; tools may too.</summary>
    public void Step(float dt)
    {
        StepCount++;
        try
        {
            Integrate(dt);
            Space3D.Step();
            Space2D.Step();
        }
        catch (Exception e)
        {
            // Hooks log their own failures; this is a fault of a collider's own update, and the frame goes on.
            EngineLog.Exception(e);
        }
    }

    private void Integrate(float dt)
    {
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            BodyState b = _bodies[i];
            if (!b.Owner.IsAlive)
            {
                _bodies[i] = _bodies[^1];
                _bodies.RemoveAt(_bodies.Count - 1);
                continue;
            }
            if (!b.Owner.GameObject.ActiveInHierarchy)
                continue;
            if (b.IsDynamic && b.UseGravity)
            {
                Vector3 g = b.Owner is Rigidbody2D ? (Vector3)Gravity2D * b.GravityScale : Gravity;
                b.Velocity += g * dt;
            }
            if (b.Velocity.X != 0f || b.Velocity.Y != 0f || b.Velocity.Z != 0f)
            {
                Transform t = b.Owner.Transform;
                t.Position += b.Velocity * dt;
            }
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        Vector3 d = direction.Normalized;
        if (d == Vector3.Zero)
            return false;
        Space3D.RefreshAll();
        float best = maxDistance;
        bool found = false;
        foreach (ShapeProxy p in Space3D.Proxies)
        {
            if ((layerMask & (1 << p.Layer)) == 0)
                continue;
            if (Raycasts.Ray3D(p, origin, d, best, out float t, out Vector3 n) && (!found || t < best))
            {
                best = t;
                found = true;
                hit = new RaycastHit((Collider)p.Owner, origin + d * t, n, t);
            }
        }
        return found;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        Vector3 d = direction.Normalized;
        if (d == Vector3.Zero)
            return [];
        Space3D.RefreshAll();
        var hits = new List<RaycastHit>();
        foreach (ShapeProxy p in Space3D.Proxies)
        {
            if ((layerMask & (1 << p.Layer)) != 0 && Raycasts.Ray3D(p, origin, d, maxDistance, out float t, out Vector3 n))
                hits.Add(new RaycastHit((Collider)p.Owner, origin + d * t, n, t));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    internal RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction, float maxDistance, int layerMask)
    {
        Vector2 d = direction.Normalized;
        if (d == Vector2.Zero)
            return default;
        Space2D.RefreshAll();
        RaycastHit2D hit = default;
        float best = maxDistance;
        foreach (ShapeProxy p in Space2D.Proxies)
        {
            if ((layerMask & (1 << p.Layer)) == 0 || p.Refused)
                continue;
            if (Raycasts.Ray2D(p, origin, d, best, out float t, out Vector2 n) && (hit.Collider is null || t < best))
            {
                best = t;
                hit = new RaycastHit2D((Collider2D)p.Owner, origin + d * t, n, t);
            }
        }
        return hit;
    }

    internal RaycastHit2D[] RaycastAll2D(Vector2 origin, Vector2 direction, float maxDistance, int layerMask)
    {
        Vector2 d = direction.Normalized;
        if (d == Vector2.Zero)
            return [];
        Space2D.RefreshAll();
        var hits = new List<RaycastHit2D>();
        foreach (ShapeProxy p in Space2D.Proxies)
        {
            if ((layerMask & (1 << p.Layer)) != 0 && !p.Refused && Raycasts.Ray2D(p, origin, d, maxDistance, out float t, out Vector2 n))
                hits.Add(new RaycastHit2D((Collider2D)p.Owner, origin + d * t, n, t));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }
}
