using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// Finds which (trigger, collider) pairs overlap after each step and turns the differences into
/// entered, stayed and left reports. The rules are documented on <see cref="PhysicsWorld"/>.
/// </summary>
/// <remarks>
/// Detection is a query of each trigger's bounds in the broad-phase tree followed by an exact
/// convex overlap test (<see cref="NarrowPhase.Overlap{Ta,Tb}(ref Ta, ref Tb, ref JQuaternion, ref JQuaternion, ref JVector, ref JVector)"/>),
/// so it does not depend on Jitter2 generating contacts, on sleep or on motion types.
/// </remarks>
internal sealed class TriggerTracker(PhysicsWorld world)
{
    private readonly record struct Pair(Collider A, Collider B);

    private Dictionary<long, Pair> _current = new();
    private Dictionary<long, Pair> _next = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<long> _keys = new();

    private static long Key(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    public void Update(PhysicsEvents events)
    {
        _next.Clear();
        var tree = world.Jitter.DynamicTree;
        foreach (var t in world.Colliders)
        {
            if (!t.TriggerCached || t.Owner is null || t._pendingDestroy || t.GameObject.IsPendingDestroy) continue;
            foreach (var shape in t.Shapes)
            {
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not IColliderShape cs) continue;
                    var o = cs.Collider;
                    if (ReferenceEquals(o, t) || ReferenceEquals(o.Owner, t.Owner) || o.Owner is null) continue;
                    if (o.TriggerCached && o.Id < t.Id) continue; // that pair is tested from the other trigger
                    if (t.Owner is { IsStatic: true } && o.Owner.IsStatic) continue;
                    if (o._pendingDestroy || o.GameObject.IsPendingDestroy) continue;
                    if (!world.LayersCollide(t.LayerCached, o.LayerCached)) continue;
                    var (lo, hi) = t.Id < o.Id ? (t, o) : (o, t);
                    var key = Key(lo, hi);
                    if (_next.ContainsKey(key)) continue;
                    var overlaps = proxy is TerrainField field ? field.Overlaps(shape) : Overlap(shape, (RigidBodyShape)proxy);
                    if (overlaps) _next[key] = new Pair(lo, hi);
                }
            }
        }

        Report(events, PhysicsEvents.Kind.TriggerEntered, _next, _current);
        Report(events, PhysicsEvents.Kind.TriggerStayed, _next, null);
        Report(events, PhysicsEvents.Kind.TriggerLeft, _current, _next);
        (_current, _next) = (_next, _current);
    }

    /// <summary>Queues a report for each pair of <paramref name="from"/> not in <paramref name="except"/>, in key order.</summary>
    private void Report(PhysicsEvents events, PhysicsEvents.Kind kind, Dictionary<long, Pair> from, Dictionary<long, Pair>? except)
    {
        _keys.Clear();
        foreach (var key in from.Keys)
        {
            var inOther = except?.ContainsKey(key) ?? false;
            if (kind == PhysicsEvents.Kind.TriggerStayed ? _current.ContainsKey(key) : !inOther) _keys.Add(key);
        }
        if (_keys.Count == 0) return;
        _keys.Sort();
        foreach (var key in _keys)
        {
            var p = from[key];
            if (kind == PhysicsEvents.Kind.TriggerLeft && (Gone(p.A) || Gone(p.B))) continue;
            events.Trigger(kind, p.A, p.B);
        }
    }

    private static bool Gone(Collider c) => c.IsGone || c._pendingDestroy || c.GameObject.IsGone || c.GameObject.IsPendingDestroy;

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        if (ja is null || jb is null) return false;
        var posA = ja.Position;
        var posB = jb.Position;
        var oriA = ja.Orientation;
        var oriB = jb.Orientation;
        return NarrowPhase.Overlap(in a, in b, in oriA, in oriB, in posA, in posB);
    }

    /// <summary>A collider left the world: destroyed ones end their pairs silently, disabled ones leave at the next step.</summary>
    public void Removed(Collider c, bool destroyed)
    {
        if (!destroyed) return;
        _keys.Clear();
        foreach (var (key, p) in _current)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) _keys.Add(key);
        foreach (var key in _keys) _current.Remove(key);
    }

    internal int OverlapCount => _current.Count;
}
