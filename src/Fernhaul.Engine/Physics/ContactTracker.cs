using System.Numerics;
using Jitter2.Dynamics;

namespace Fernhaul.Engine;

/// <summary>
/// Turns Jitter2's per-shape-pair arbiters into per-collider-pair contact reports: began when the
/// first arbiter of a pair appears, ended when the last one goes. Relative velocity and contact
/// points are captured when Jitter2 raises the arbiter's begin event, before the solver runs.
/// </summary>
/// <remarks>
/// Jitter2 raises no end event when shapes are removed explicitly (a rebuilt body, a disabled
/// collider). Such pairs are parked: if no arbiter comes back during the next step the pair ends
/// then, unless one of its colliders was destroyed, in which case it is dropped without a report.
/// </remarks>
internal sealed class ContactTracker(PhysicsWorld world)
{
    private sealed class Pair(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public int Arbiters;
        public bool Open;
        public bool Parked;
        public int Idle;
        public Vector3 LastRelativeVelocity;
        public Vector3 LastNormal;
        public Points4 LastPoints;
    }

    /// <summary>Up to four contact points, kept inline so that recording a contact allocates nothing.</summary>
    private struct Points4
    {
        public Vector3 P0, P1, P2, P3;
        public int Count;

        public void Add(Vector3 p)
        {
            switch (Count++)
            {
                case 0: P0 = p; break;
                case 1: P1 = p; break;
                case 2: P2 = p; break;
                default: P3 = p; break;
            }
        }

        public readonly Vector3[] ToArray() => Count switch
        {
            0 => [],
            1 => [P0],
            2 => [P0, P1],
            3 => [P0, P1, P2],
            _ => [P0, P1, P2, P3],
        };
    }

    private readonly record struct BeganRecord(ArbiterKey Key, Collider A, Collider B, Vector3 RelativeVelocity, Vector3 Normal, Points4 Points);

    private readonly Dictionary<long, Pair> _pairs = new();
    // Pairs whose arbiter count dropped to zero: the only ones that can end, so a step looks at
    // these rather than at every pair in contact.
    private readonly HashSet<long> _idle = new();
    private readonly Dictionary<ArbiterKey, long> _arbiters = new();
    private readonly List<BeganRecord> _began = new();
    private readonly List<ArbiterKey> _ended = new();
    private readonly List<long> _keys = new();

    private static long Key(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    public void BeginStep()
    {
        _began.Clear();
        _ended.Clear();
    }

    /// <summary>Jitter2's begin event (on the stepping thread, during the step): record only.</summary>
    public void Began(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var ca = world.ColliderOfShape(data.Key.Key1);
        var cb = world.ColliderOfShape(data.Key.Key2);
        if (ca is null || cb is null) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var rel = PhysicsMath.V(b1.Velocity) - PhysicsMath.V(b2.Velocity);
        var points = new Points4();
        var normal = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            var c = i switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            points.Add(PhysicsMath.V(b1.Position) + PhysicsMath.V(c.RelativePosition1));
            normal = -PhysicsMath.V(c.Normal); // Jitter2 points from shape 1 to shape 2
        }
        // Shape 1 belongs to body 1; order the pair by collider id and keep the velocity as A minus B.
        if (ca.Id > cb.Id) { (ca, cb) = (cb, ca); rel = -rel; normal = -normal; }
        _began.Add(new BeganRecord(data.Key, ca, cb, rel, normal, points));
    }

    public void Ended(Arbiter arbiter) => _ended.Add(arbiter.Handle.Data.Key);

    public void EndStep(PhysicsEvents events)
    {
        foreach (var b in _began)
        {
            var key = Key(b.A, b.B);
            if (!_pairs.TryGetValue(key, out var pair)) _pairs[key] = pair = new Pair(b.A, b.B);
            if (_arbiters.TryAdd(b.Key, key)) pair.Arbiters++;
            pair.Parked = false;
            pair.Idle = 0;
            pair.LastRelativeVelocity = b.RelativeVelocity;
            pair.LastNormal = b.Normal;
            pair.LastPoints = b.Points;
            if (pair.Open) continue;
            pair.Open = true;
            Queue(events, PhysicsEvents.Kind.ContactBegan, pair);
        }
        foreach (var k in _ended)
        {
            if (!_arbiters.Remove(k, out var key) || !_pairs.TryGetValue(key, out var pair)) continue;
            if (--pair.Arbiters <= 0) _idle.Add(key);
        }
        _keys.Clear();
        foreach (var key in _idle)
        {
            if (!_pairs.TryGetValue(key, out var pair) || pair.Arbiters > 0) { _keys.Add(key); continue; }
            // Shapes taken out and put back (a rebuilt body) form new arbiters only a step later.
            if (pair.Parked && pair.Idle++ < 2) continue;
            _keys.Add(key);
        }
        _keys.Sort();
        foreach (var key in _keys)
        {
            _idle.Remove(key);
            if (!_pairs.TryGetValue(key, out var pair) || pair.Arbiters > 0) continue;
            _pairs.Remove(key);
            if (pair.Open && !Gone(pair.A) && !Gone(pair.B)) Queue(events, PhysicsEvents.Kind.ContactEnded, pair);
        }
    }

    private static void Queue(PhysicsEvents events, PhysicsEvents.Kind kind, Pair pair)
    {
        // Most bodies (a pile of logs) have nobody listening: build reports only for those that do.
        if (!PhysicsEvents.HasListeners(pair.A, kind) && !PhysicsEvents.HasListeners(pair.B, kind)) return;
        var points = pair.LastPoints.ToArray();
        var forA = new Contact { This = pair.A, Other = pair.B, RelativeVelocity = pair.LastRelativeVelocity, Normal = pair.LastNormal, Points = points };
        var forB = new Contact { This = pair.B, Other = pair.A, RelativeVelocity = -pair.LastRelativeVelocity, Normal = -pair.LastNormal, Points = points };
        events.ContactEvent(kind, forA, forB);
    }

    private static bool Gone(Collider c) => c.IsGone || c._pendingDestroy || c.GameObject.IsGone || c.GameObject.IsPendingDestroy;

    /// <summary>A collider's shapes were taken out of Jitter2 (which says nothing): its arbiters are forgotten.</summary>
    public void ShapesGone(Collider c)
    {
        if (_pairs.Count == 0) return;
        _keys.Clear();
        foreach (var (ak, key) in _arbiters)
        {
            var pair = _pairs[key];
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) { _keys.Add(key); }
        }
        if (_keys.Count == 0) return;
        var drop = new List<ArbiterKey>();
        foreach (var (ak, key) in _arbiters) if (_keys.Contains(key)) drop.Add(ak);
        foreach (var ak in drop)
        {
            var key = _arbiters[ak];
            _arbiters.Remove(ak);
            var pair = _pairs[key];
            pair.Parked = true;
            if (--pair.Arbiters <= 0) _idle.Add(key);
        }
    }

    /// <summary>A collider left the world; a destroyed one's pairs end without a report.</summary>
    public void Removed(Collider c, bool destroyed)
    {
        ShapesGone(c);
        if (!destroyed) return;
        _keys.Clear();
        foreach (var (key, pair) in _pairs)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) _keys.Add(key);
        foreach (var key in _keys) { _pairs.Remove(key); _idle.Remove(key); }
    }
}
