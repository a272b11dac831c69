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
        if (d == Vector3.Zero || Nearest(Space3D, origin, d, maxDistance, layerMask) is not { } h)
            return false;
        hit = new RaycastHit((Collider)h.Proxy.Owner, origin + d * h.T, h.Normal, h.T);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        Vector3 d = direction.Normalized;
        if (d == Vector3.Zero)
            return [];
        return [.. All(Space3D, origin, d, maxDistance, layerMask).Select(h => new RaycastHit((Collider)h.Proxy.Owner, origin + d * h.T, h.Normal, h.T))];
    }

    internal RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction, float maxDistance, int layerMask)
    {
        Vector2 d = direction.Normalized;
        if (d == Vector2.Zero || Nearest(Space2D, origin, d, maxDistance, layerMask) is not { } h)
            return default;
        return new RaycastHit2D((Collider2D)h.Proxy.Owner, origin + d * h.T, h.Normal, h.T);
    }

    internal RaycastHit2D[] RaycastAll2D(Vector2 origin, Vector2 direction, float maxDistance, int layerMask)
    {
        Vector2 d = direction.Normalized;
        if (d == Vector2.Zero)
            return [];
        return [.. All(Space2D, origin, d, maxDistance, layerMask).Select(h => new RaycastHit2D((Collider2D)h.Proxy.Owner, origin + d * h.T, h.Normal, h.T))];
    }

    private readonly record struct RayHit(ShapeProxy Proxy, float T, Vector3 Normal);

    // Both worlds' rays: a 2D ray is a 3D one with z 0. Refused shapes (only 2D polygons are) are never hit.
    private static RayHit? Nearest(ContactSpace space, Vector3 origin, Vector3 d, float maxDistance, int layerMask)
    {
        space.RefreshAll();
        RayHit? best = null;
        float reach = maxDistance;
        foreach (ShapeProxy p in space.Proxies)
        {
            if ((layerMask & (1 << p.Layer)) == 0 || p.Refused)
                continue;
            if (Raycasts.Ray(p, origin, d, reach, out float t, out Vector3 n) && (best is null || t < reach))
            {
                reach = t;
                best = new RayHit(p, t, n);
            }
        }
        return best;
    }

    private static List<RayHit> All(ContactSpace space, Vector3 origin, Vector3 d, float maxDistance, int layerMask)
    {
        space.RefreshAll();
        var hits = new List<RayHit>();
        foreach (ShapeProxy p in space.Proxies)
        {
            if ((layerMask & (1 << p.Layer)) != 0 && !p.Refused && Raycasts.Ray(p, origin, d, maxDistance, out float t, out Vector3 n))
                hits.Add(new RayHit(p, t, n));
        }
        hits.Sort((a, b) => a.T.CompareTo(b.T));
        return hits;
    }
}
