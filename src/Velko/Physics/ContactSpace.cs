namespace Velko;

/// <summary>
/// The contacts of one world (3D or 2D): the enabled colliders, the pairs touching since the last
/// step, and the events of a step. A pair that is no longer found, because its shapes parted or one
/// collider was disabled or destroyed, gets its exit once at the next step.
/// </summary>
internal sealed class ContactSpace
{
    private struct Pair
    {
        public long Key;
        public ShapeProxy A, B;
        /// <summary>
        /// The last step that found the pair; a value behind _stamp after the search means the
        /// contact has ended.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Fixed when the pair begins, so its stays and exit are of the same kind as its enter even
        /// if IsTrigger changes meanwhile.
        /// </summary>
        public bool Trigger;
        public Manifold Contact;
    }

    private struct PendingEvent
    {
        public int Phase; // 0..5: trigger enter, stay, exit; collision enter, stay, exit
        public ShapeProxy A, B;
        public Manifold Contact;
    }

    private readonly PhysicsWorld _world;
    private readonly bool _is2D;
    private readonly List<ShapeProxy> _proxies = new(64);
    private readonly GridBroadPhase _broad = new();
    private readonly Dictionary<long, int> _pairIndex = new(PairKeyComparer.Instance);
    private Pair[] _pairs = new Pair[64];
    private int _pairCount;
    private PendingEvent[] _events = new PendingEvent[64];
    private int _eventCount;
    private readonly PairSink _sink;
    private readonly uint[] _ignore = new uint[32];
    private int _stamp;

    public ContactSpace(PhysicsWorld world, bool is2D)
    {
        _world = world;
        _is2D = is2D;
        // Bound once here, so a step does not allocate a delegate.
        _sink = OnCandidate;
    }

    public GridBroadPhase BroadPhase => _broad;

    public List<ShapeProxy> Proxies => _proxies;

    public int PairCount => _pairCount;

    public void Add(ShapeProxy p)
    {
        // A slot of zero or more means the proxy is already listed, so a second Add does nothing.
        if (p.Slot >= 0)
            return;
        p.Slot = _proxies.Count;
        _proxies.Add(p);
    }

    public void Remove(ShapeProxy p)
    {
        int slot = p.Slot;
        if (slot < 0)
            return;
        int last = _proxies.Count - 1;
        // The last proxy fills the gap, which avoids shifting the list but changes its order.
        ShapeProxy moved = _proxies[last];
        _proxies[slot] = moved;
        moved.Slot = slot;
        _proxies.RemoveAt(last);
        // Must come after moved.Slot is set: when p is the last proxy, moved is p itself and would
        // otherwise keep its old slot.
        p.Slot = -1;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
        else
        {
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_ignore[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        // The cast turns a negative layer into a huge number, so one comparison covers both ends
        // of the range.
        if ((uint)layer >= 32u)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    /// <summary>Brings every enabled collider's world shape up to date.</summary>
    public void RefreshAll()
    {
        for (int i = 0; i < _proxies.Count; i++)
            ((IShapeOwner)_proxies[i].Owner).RefreshProxy();
    }

    /// <summary>One fixed step: shapes, pairs, separation of dynamic bodies, then the events in order.</summary>
    public void Step()
    {
        _stamp++;
        // Must precede FindPairs, which reads the bounds this call refreshes.
        RefreshAll();
        _broad.FindPairs(_proxies, _sink);
        // Walks downwards so that the pair moved into a freed slot comes from a higher index and
        // has already been checked.
        for (int i = _pairCount - 1; i >= 0; i--)
        {
            ref Pair p = ref _pairs[i];
            if (p.Stamp == _stamp)
                continue;
            // The exit carries the last stored contact. It and the key are read through p before
            // the slot is overwritten below.
            AddEvent(p.Trigger ? 2 : 5, p.A, p.B, p.Contact);
            _pairIndex.Remove(p.Key);
            int last = --_pairCount;
            if (i != last)
            {
                _pairs[i] = _pairs[last];
                _pairIndex[_pairs[i].Key] = i;
            }
            _pairs[last] = default;
        }
        Dispatch();
    }

    private void OnCandidate(ShapeProxy a, ShapeProxy b)
    {
        if (a.Refused || b.Refused)
        {
            (a.Owner as PolygonCollider2D)?.ReportRefused();
            (b.Owner as PolygonCollider2D)?.ReportRefused();
            return;
        }
        if (a.Body is not null && ReferenceEquals(a.Body, b.Body))
            return;
        if ((_ignore[a.Layer] & (1u << b.Layer)) != 0)
            return;
        bool hit = _is2D ? Overlap2D.Test(a, b, out Manifold m) : Overlap3D.Test(a, b, out m);
        if (!hit)
            return;
        // Keys order the pair by id, so A and B keep their roles for the pair's whole life.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            m.Flip();
        }
        long key = PairKey(a.Id, b.Id);
        bool trigger = a.Trigger || b.Trigger;
        if (_pairIndex.TryGetValue(key, out int index))
        {
            ref Pair p = ref _pairs[index];
            p.Stamp = _stamp;
            p.Contact = m;
            AddEvent(p.Trigger ? 1 : 4, a, b, m);
        }
        else
        {
            if (_pairCount == _pairs.Length)
                Array.Resize(ref _pairs, _pairCount * 2);
            _pairs[_pairCount] = new Pair { Key = key, A = a, B = b, Stamp = _stamp, Trigger = trigger, Contact = m };
            _pairIndex[key] = _pairCount++;
            AddEvent(trigger ? 0 : 3, a, b, m);
        }
        if (!trigger)
            Separate(a, b, m);
    }

    /// <summary>Pushes dynamic bodies apart along the normal and stops their approach; no bounce, no friction.</summary>
    private static void Separate(ShapeProxy a, ShapeProxy b, Manifold m)
    {
        bool da = a.Body is { IsDynamic: true }, db = b.Body is { IsDynamic: true };
        if (!da && !db || m.Depth <= 0f)
            return;
        // Two dynamic bodies take half each; a lone dynamic body takes the whole correction, as a
        // static or kinematic partner is not moved.
        float shareA = da && db ? 0.5f : da ? 1f : 0f;
        float shareB = 1f - shareA;
        Vector3 n = m.Normal;
        if (da)
        {
            Transform t = a.Body!.Owner.Transform;
            // The normal runs from A to B, so A backs away against it and B moves along it. Only
            // the transforms move; the proxies keep their shapes until they are refreshed.
            t.Position -= n * (m.Depth * shareA);
        }
        if (db)
        {
            Transform t = b.Body!.Owner.Transform;
            t.Position += n * (m.Depth * shareB);
        }
        Vector3 va = a.Body?.Velocity ?? default, vb = b.Body?.Velocity ?? default;
        // Negative while the bodies close in. With n = (1, 0, 0), A at 2 along X and B at rest, it
        // is -2; two dynamic bodies both end at 1, and the speed across the normal is untouched.
        float approach = Vector3.Dot(vb - va, n);
        if (approach >= 0f)
            return;
        if (da)
            a.Body!.Velocity = va + n * (approach * shareA);
        if (db)
            b.Body!.Velocity = vb - n * (approach * shareB);
    }

    private void AddEvent(int phase, ShapeProxy a, ShapeProxy b, Manifold m)
    {
        if (_eventCount == _events.Length)
            Array.Resize(ref _events, _eventCount * 2);
        _events[_eventCount++] = new PendingEvent { Phase = phase, A = a, B = b, Contact = m };
    }

    private void Dispatch()
    {
        int count = _eventCount;
        int hookBase = _is2D ? (int)ContactHook.OnTriggerEnter2D : (int)ContactHook.OnTriggerEnter;
        // One pass per phase puts triggers before collisions and, within each, enters before stays
        // before exits; events of one phase keep the order they were added.
        for (int phase = 0; phase < 6; phase++)
        {
            // Relies on ContactHook listing its members in phase order: in 2D the base is 6, so
            // phase 4 gives 10, OnCollisionStay2D.
            var hook = (ContactHook)(hookBase + phase);
            for (int i = 0; i < count; i++)
            {
                if (_events[i].Phase != phase)
                    continue;
                PendingEvent e = _events[i];
                if (_world.Record)
                    _world.AddRecord(new ContactEvent(_world.StepCount, hook, e.A.Owner, e.B.Owner));
                if (phase < 3)
                {
                    RaiseBoth(e.A, hook, e.B.Owner);
                    RaiseBoth(e.B, hook, e.A.Owner);
                }
                else
                {
                    RaiseBoth(e.A, hook, MakeCollision(e.A, e.B, e.Contact, towardsA: true));
                    RaiseBoth(e.B, hook, MakeCollision(e.B, e.A, e.Contact, towardsA: false));
                }
            }
        }
        // Clears the used entries so the reused buffer does not keep proxies, and through them
        // their colliders, alive.
        Array.Clear(_events, 0, count);
        _eventCount = 0;
    }

    /// <summary>Raises on the collider's object, and on its rigidbody's object when that is another one.</summary>
    private static void RaiseBoth(ShapeProxy self, ContactHook hook, object argument)
    {
        GameObject go = self.Owner.GameObject;
        ContactHooks.Raise(go, hook, argument);
        // A collider on a child object also reports to its body's object; the reference check
        // stops a shared object from hearing the event twice.
        if (self.Body is { } body && body.Owner.IsAlive && !ReferenceEquals(body.Owner.GameObject, go))
            ContactHooks.Raise(body.Owner.GameObject, hook, argument);
    }

    // The normal of a record points from the other collider towards the receiver.
    private object MakeCollision(ShapeProxy self, ShapeProxy other, Manifold m, bool towardsA)
    {
        // The stored normal runs from A to B, so it is negated for A, whose other collider is B,
        // and kept for B.
        Vector3 normal = towardsA ? -m.Normal : m.Normal;
        Vector3 relative = (self.Body?.Velocity ?? default) - (other.Body?.Velocity ?? default);
        if (_is2D)
            return new Collision2D((Collider2D)other.Owner, (Collider2D)self.Owner, other.Body?.Owner as Rigidbody2D, relative,
                new ContactPoint2D(m.Point, normal, -m.Depth, (Collider2D)self.Owner, (Collider2D)other.Owner));
        return new Collision((Collider)other.Owner, (Collider)self.Owner, other.Body?.Owner as Rigidbody, relative,
            new ContactPoint(m.Point, normal, -m.Depth, (Collider)self.Owner, (Collider)other.Owner));
    }

    /// <summary>Whether the two colliders touched at the last step.</summary>
    public bool AreTouching(ShapeProxy a, ShapeProxy b)
    {
        return _pairIndex.ContainsKey(a.Id < b.Id ? PairKey(a.Id, b.Id) : PairKey(b.Id, a.Id));
    }

    /// <summary>The pairs that touched at the last step.</summary>
    public IEnumerable<(Component First, Component Second)> TouchingPairs()
    {
        // Copies the pairs into a new list, so a later step does not alter what the caller holds.
        var list = new List<(Component, Component)>(_pairCount);
        for (int i = 0; i < _pairCount; i++)
            list.Add((_pairs[i].A.Owner, _pairs[i].B.Owner));
        return list;
    }

    /// <summary>The pair's key: the lower id in the high half.</summary>
    internal static long PairKey(int low, int high) => ((long)low << 32) | (uint)high;

    /// <summary>
    /// The pair table's hash of a key. A long's own hash folds its halves with XOR, so the pairs of
    /// consecutive ids (2k, 2k + 1) all hash to 1 and the table turns into one long chain. A multiply
    /// by a large odd constant spreads both halves over the high bits, which the shift keeps.
    /// </summary>
    internal static int PairHash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);

    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => PairHash(key);
    }
}
