using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// The physics of one runtime: a Jitter2 world kept in step with the scene's rigid bodies,
/// colliders, joints and wheels.
/// </summary>
/// <remarks>
/// <para><b>A step</b> (<see cref="Simulate"/>, run after every physics-step callback):</para>
/// <list type="number">
/// <item>Structure: colliders are attached to the nearest enabled body above them (or a static
/// body of their own); bodies whose set of colliders or collider geometry changed get their shapes
/// rebuilt and their mass properties recomputed.</item>
/// <item>Poses pushed: a transform changed by code since the last step teleports its dynamic body,
/// gives a kinematic body the velocity that carries it to the new pose over this step, or moves a
/// static collider. Colliders moved relative to their body move their shape only.</item>
/// <item>Pending forces are applied as impulses; joints and wheels prepare.</item>
/// <item>Jitter2 steps (single-threaded unless <see cref="MultiThreaded"/>).</item>
/// <item>Poses pulled: awake dynamic bodies write their pose into their transforms, parents
/// before children, and the change is recorded so it is not mistaken for a teleport.</item>
/// <item>Trigger overlaps are computed and contacts collected; their callbacks are delivered on the
/// calling thread in a stable order: trigger entered, stayed, left (each by collider pair, in
/// order of the colliders' registration), then contacts began, ended.</item>
/// </list>
/// <para><b>Triggers.</b> A pair (trigger, other collider) overlaps when both are in the world, at
/// least one of them has a body (dynamic or kinematic) and their layers collide. Trigger–trigger
/// pairs count. Colliders of the same body never pair. Detection is geometric after each step, so
/// sleeping bodies stay inside. Components of both colliders' objects, and of each collider's body
/// object when that is another object, receive the callback while they are enabled and active.</para>
/// <para><b>Leaving by removal.</b> When an overlapping collider is disabled or its object
/// deactivated, the pair reports <c>Left</c> at the next step (to the components still active), so
/// enter and leave stay balanced; switching it back on inside reports <c>Entered</c> again. When a
/// collider or its object is destroyed (from the moment destruction is requested), its pairs end
/// silently: a destroyed object is gone and reports nothing, which is what a trigger that counts
/// objects leaving it expects when it destroys a delivered object itself. The same rules apply to
/// contacts.</para>
/// </remarks>
public sealed class PhysicsWorld : EngineSystem
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _statics = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal readonly List<Joint> Joints = new();
    private readonly uint[] _layerMasks = new uint[32];
    private readonly TriggerTracker _triggers;
    private readonly ContactTracker _contacts;
    private readonly PhysicsEvents _events = new();
    private bool _structureDirty = true;
    private bool _bodyOrderDirty = true;
    private int _nextColliderId;
    private readonly List<TerrainField> _fields = new();
    private float _lastDt = 0.02f;

    public PhysicsWorld()
    {
        _world = new World();
        // Four sub-steps of two iterations (plus one relaxation) cost about what the default single
        // step with six does, and hold stiff joint limits, suspension and heavy-on-light stacks far better.
        _world.SubstepCount = 4;
        _world.SolverIterations = (2, 1);
        Array.Fill(_layerMasks, uint.MaxValue);
        _world.BroadPhaseFilter = new LayerFilter(this);
        _triggers = new TriggerTracker(this);
        _contacts = new ContactTracker(this);
        _world.PreSubStep += OnPreSubStep;
    }

    /// <summary>The physics world of a runtime, created on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var world = runtime.GetSystem<PhysicsWorld>();
        if (world is not null) return world;
        WarmUp();
        world = runtime.AddSystem(new PhysicsWorld());
        // Bodies and shapes (a terrain's tens of thousands of triangles) are built when a scene has
        // loaded, so that cost lands in the load and not in the first physics step.
        runtime.Scenes.SceneLoaded += _ => world.SyncForQuery();
        return world;
    }

    private static int s_warmedUp;

    /// <summary>
    /// Once per process, steps a small throwaway world in which boxes, a sphere and a pile of
    /// capsules fall onto a triangle surface and each other, so the code paths (and pools) a game's
    /// first contacts need are ready before play: the benchmark's cold run stalled for about 100 ms
    /// when its piles first touched down without this, about 20 ms with it.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0) return;
        using var w = new World { SubstepCount = 4, SolverIterations = (2, 1) };
        var ground = w.CreateRigidBody();
        JVector[] v = [new(-5, 0, -5), new(-5, 0, 5), new(5, 0, -5), new(5, 0, 5)];
        var mesh = new TriangleMesh(v, [0, 1, 2, 2, 1, 3], true);
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        RigidBodyShape[] shapes =
        [
            new BoxShape(1), new SphereShape(0.5f), new CapsuleShape(0.25f, 3f),
            new TransformedShape(new CapsuleShape(0.25f, 3f), JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2)),
            new TransformedShape(new BoxShape(1, 0.5f, 2), new JVector(0, 0.5f, 0)),
        ];
        for (var i = 0; i < shapes.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.Position = new JVector(i * 0.3f, 0.6f + i * 0.9f, 0);
            b.AddShape(shapes[i]);
        }
        // A pile of logs: many contacts forming in the same step, as when a scene's piles settle.
        for (var i = 0; i < 200; i++)
        {
            var b = w.CreateRigidBody();
            b.Position = new JVector((i % 10) * 0.52f - 2.5f, 0.3f + (i / 10) * 0.5f, 0);
            b.AddShape(new TransformedShape(new CapsuleShape(0.25f, 3f), JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2)));
        }
        for (var i = 0; i < 20; i++)
            lock (s_pool) w.Step(0.02f, i % 2 == 0);
    }

    /// <summary>The Jitter2 world underneath, for diagnostics and advanced use.</summary>
    public World Jitter => _world;

    /// <summary>
    /// Lets Jitter2 step on its worker threads where that pays (the benchmark and the game), or
    /// keeps every step on the calling thread (tests). Switching it on gives Jitter2's one thread
    /// pool <see cref="ThreadCount"/> threads.
    /// </summary>
    /// <remarks>
    /// A step with little awake (fewer than <see cref="ThreadedFromContacts"/> touching pairs and
    /// <see cref="ThreadedFromBodies"/> awake bodies, as in every mission of the first map) runs on
    /// the calling thread: Jitter2 hands out work in batches of 64 contacts and 256 bodies, so such
    /// a step is about one batch a phase anyway, and the pool would only add waking its threads and
    /// waiting for them at every barrier. A larger one runs the way that has been faster
    /// (<see cref="ThreadingChoice"/>): on a machine busy with other work the pool's threads wait
    /// for each other, and one thread steps 500 awake logs faster than four.
    /// </remarks>
    public bool MultiThreaded
    {
        get => _multiThreaded;
        set
        {
            _multiThreaded = value;
            if (!value) return;
            lock (s_pool)
                if (Jitter2.Parallelization.ThreadPool.Instance.ThreadCount != ThreadCount)
                    Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(ThreadCount);
        }
    }

    private bool _multiThreaded;

    /// <summary>
    /// Held while a world steps or Jitter2's thread pool is resized. The pool is one for the process
    /// and must not be fed from two threads at once, and every step touches it (a step on one
    /// thread ends by parking the pool's workers, which could strand a resize waiting for them to
    /// stop), while runtimes on several threads (tests run them in parallel; the warm-up) each step
    /// their own world: the steps of all worlds in a process take turns.
    /// </summary>
    private static readonly Lock s_pool = new();

    /// <summary>For tests: every large step goes on the pool, whichever way has been faster.</summary>
    internal bool AlwaysThreaded { get; set; }

    /// <summary>Touching shape pairs from which a multithreaded world steps on the pool.</summary>
    internal const int ThreadedFromContacts = 128;

    /// <summary>Awake bodies from which a multithreaded world steps on the pool.</summary>
    internal const int ThreadedFromBodies = 256;

    /// <summary>Whether the last step ran on Jitter2's worker threads.</summary>
    internal bool LastStepThreaded { get; private set; }

    private readonly ThreadingChoice _threading = new();

    /// <summary>
    /// Threads a multithreaded step runs on, the calling one included; Jitter2 keeps one pool for
    /// the process, sized when a world switches to multithreaded stepping.
    /// </summary>
    /// <remarks>
    /// Four, not Jitter2's default of nine in ten cores: a step waits at a barrier after each solver
    /// pass of each sub-step, so it runs at the pace of its slowest thread, and a step of a few
    /// hundred bodies has too little work per pass to share wider. Every extra thread is one more
    /// that may be descheduled at a barrier while the machine does other work: with 500 awake logs
    /// on a 15-core machine at load 40, thirteen threads stepped at 5–7 times real time, eight at
    /// 7–12, four at 11–15.
    /// </remarks>
    public static int ThreadCount
    {
        get => s_threadCount;
        set => s_threadCount = Math.Max(1, value);
    }

    private static int s_threadCount = Math.Min(4, Environment.ProcessorCount);

    public Vector3 Gravity
    {
        get => PhysicsMath.V(_world.Gravity);
        set => _world.Gravity = PhysicsMath.J(value);
    }

    /// <summary>Jitter2 sub-steps per physics step; wheels and joints are solved each sub-step.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Wall time the last <see cref="Simulate"/> took, in milliseconds (callback delivery excluded).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>The part of <see cref="LastStepMilliseconds"/> spent inside Jitter2's own step (sub-step callbacks, so wheels and joints, included).</summary>
    public double LastJitterMilliseconds { get; private set; }

    internal int BodyCount => _bodies.Count;

    internal float StepDt => _lastDt;

    // ---- layers -------------------------------------------------------------------------------

    /// <summary>Makes colliders on two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
        else { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
        foreach (var pb in _bodies) pb.J.SetActivationState(true);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
    }

    internal void IgnoreBodyPair(RigidBody a, RigidBody b, bool ignore)
    {
        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        if (ignore) _ignoredBodyPairs.Add(key); else _ignoredBodyPairs.Remove(key);
    }

    /// <summary>
    /// Decides which shape pairs Jitter2 may turn into contacts: no triggers, layers that collide, no
    /// ignored body pairs. Two capsules get their contacts here (<see cref="CapsulePairs"/>), not from Jitter2.
    /// </summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is TerrainField fa) return owner.CollideTerrain(fa, proxyB);
            if (proxyB is TerrainField fb) return owner.CollideTerrain(fb, proxyA);
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Collider;
            var cb = b.Collider;
            if (ca.TriggerCached || cb.TriggerCached) return false;
            if (!owner.LayersCollide(ca.LayerCached, cb.LayerCached)) return false;
            if (owner._ignoredBodyPairs.Count > 0)
            {
                var ja = ((RigidBodyShape)proxyA).RigidBody;
                var jb = ((RigidBodyShape)proxyB).RigidBody;
                if (ja is not null && jb is not null)
                {
                    var key = ja.RigidBodyId < jb.RigidBodyId ? (ja.RigidBodyId, jb.RigidBodyId) : (jb.RigidBodyId, ja.RigidBodyId);
                    if (owner._ignoredBodyPairs.Contains(key)) return false;
                }
            }
            if (proxyA is ColliderShape { HasCore: true } capsuleA && proxyB is ColliderShape { HasCore: true } capsuleB)
            {
                CapsulePairs.Collide(owner._world, capsuleA, capsuleA.Core, capsuleB, capsuleB.Core);
                return false;
            }
            return true;
        }
    }

    /// <summary>
    /// A height field met another proxy in the broad phase: the same rules as for two shapes, then the
    /// field registers the contacts itself. Always false, so Jitter2 never treats the field as a shape.
    /// </summary>
    private bool CollideTerrain(TerrainField field, IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape { RigidBody: { } body } shape || other is not IColliderShape cs) return false;
        if (body.MotionType != MotionType.Dynamic || !body.IsActive) return false;
        var c = cs.Collider;
        if (c.TriggerCached || field.Collider.TriggerCached) return false;
        if (!LayersCollide(c.LayerCached, field.Collider.LayerCached)) return false;
        if (_ignoredBodyPairs.Count > 0)
        {
            var t = field.Body;
            var key = t.RigidBodyId < body.RigidBodyId ? (t.RigidBodyId, body.RigidBodyId) : (body.RigidBodyId, t.RigidBodyId);
            if (_ignoredBodyPairs.Contains(key)) return false;
        }
        field.Collide(_world, shape);
        return false;
    }

    // ---- registration ---------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.Registered || _world.IsDisposed) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.Owner = null;
        c.SyncedVersion = -1;
        c.GeometryDirty = true;
        if (c is WheelCollider w)
        {
            w.ApplySettingRules();
            Wheels.Add(w);
        }
        else _colliders.Add(c);
        _structureDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (!c.Registered || _world.IsDisposed) return;
        c.Registered = false;
        var destroyed = c._pendingDestroy || c.GameObject.IsPendingDestroy;
        if (c is WheelCollider w) Wheels.Remove(w);
        else _colliders.Remove(c);
        Detach(c);
        _triggers.Removed(c, destroyed);
        _contacts.Removed(c, destroyed);
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.Body is not null || _world.IsDisposed) return;
        var t = rb.Transform;
        if (!PhysicsMath.IsFinite(t.Position) || !float.IsFinite(t.Rotation.LengthSquared()))
        {
            Log.Error($"The rigid body on '{LogText.Clip(rb.GameObject.Name)}' is left out of the physics: its pose is not a finite number");
            return;
        }
        // A mass read from a scene file bypasses the setter's check.
        if (!(rb.Mass > 0) || !float.IsFinite(rb.Mass))
        {
            Log.Error($"The rigid body on '{LogText.Clip(rb.GameObject.Name)}' is left out of the physics: its mass is not a positive number");
            return;
        }
        var j = _world.CreateRigidBody();
        j.Tag = rb;
        var pb = new PhysicsBody(this, j, rb, t) { Com = rb.AutomaticCenterOfMass ? Vector3.Zero : rb.AuthoredCenterOfMass };
        j.Position = PhysicsMath.J(pb.BodyPosition(t.Position, t.Rotation));
        j.Orientation = PhysicsMath.J(t.Rotation);
        j.AffectedByGravity = rb.UseGravity;
        j.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        j.EnableCcd = rb.ContinuousCollision;
        if (rb.NeverSleep) j.DeactivationTime = TimeSpan.MaxValue;
        j.SetMassInertia(rb.Mass);
        rb.Body = pb;
        ApplyMotionType(pb);
        var (v, w) = rb.StoredVelocity;
        if (!rb.IsKinematic) { j.Velocity = PhysicsMath.J(v); j.AngularVelocity = PhysicsMath.J(w); }
        pb.Version = t.ChangeVersion;
        SubscribeContacts(pb);
        _bodies.Add(pb);
        _structureDirty = true;
        _bodyOrderDirty = true;
    }

    internal void Remove(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null || _world.IsDisposed) return;
        var destroyed = rb._pendingDestroy || rb.GameObject.IsPendingDestroy;
        foreach (var c in pb.Colliders.ToArray())
        {
            Detach(c);
            _contacts.ShapesGone(c);
        }
        _world.Remove(pb.J);
        rb.Body = null;
        _bodies.Remove(pb);
        _structureDirty = true;
        foreach (var joint in Joints) joint.BodyRemoved(rb, destroyed);
    }

    /// <summary>Takes a collider's shapes out of its current body (a static body goes with them).</summary>
    private void Detach(Collider c)
    {
        var owner = c.Owner;
        if (owner is null) return;
        c.Owner = null;
        owner.Colliders.Remove(c);
        if (c is TerrainCollider terrain) DropField(terrain);
        if (owner.IsStatic)
        {
            foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
            if (owner.J.IsValid) _world.Remove(owner.J);
            _statics.Remove(owner);
        }
        else if (owner.J.IsValid)
        {
            foreach (var s in c.Shapes)
            {
                _shapeOwners.Remove(s.ShapeId);
                if (s.RigidBody is not null) owner.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            owner.ShapesDirty = true;
        }
        c.Shapes.Clear();
        _contacts.ShapesGone(c);
    }

    // ---- step -----------------------------------------------------------------------------------

    public override void Simulate(float dt)
    {
        if (_world.IsDisposed) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _lastDt = dt;
        Sync(dt);
        ApplyForces(dt);
        foreach (var joint in Joints) joint.PrepareStep(dt);
        foreach (var wheel in Wheels) wheel.PrepareStep(dt);

        _contacts.BeginStep();
        var stepStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var contacts = _world.RawData.ActiveContacts.Length;
        var awake = _world.RigidBodies.ActiveCount;
        var large = MultiThreaded && (contacts >= ThreadedFromContacts || awake >= ThreadedFromBodies);
        LastStepThreaded = large && (AlwaysThreaded || _threading.Choose());
        lock (s_pool) _world.Step(dt, LastStepThreaded);
        LastJitterMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(stepStarted).TotalMilliseconds;
        if (large) _threading.Measured(LastStepThreaded, contacts + awake, LastJitterMilliseconds);

        Pull();
        foreach (var wheel in Wheels) wheel.FinishStep(dt);
        _triggers.Update(_events);
        _contacts.EndStep(_events);
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _events.Deliver();
    }

    /// <summary>Brings colliders and bodies in line with the scene before a query (new or moved colliders).</summary>
    internal void SyncForQuery()
    {
        if (_structureDirty) Sync(_lastDt, forQuery: true);
    }

    private void Sync(float dt, bool forQuery = false)
    {
        SyncStructure();
        foreach (var pb in _bodies) PushBody(pb, dt, forQuery);
        foreach (var pb in _statics) PushStatic(pb);
    }

    /// <summary>
    /// Makes a dynamic body's mass properties and pose current before a force is given to it, so a
    /// force given to a body made, reshaped or moved since the last step acts about its real centre
    /// of mass with its real inertia, as it would a step later. Cheap when nothing changed.
    /// </summary>
    internal void PrepareForForce(PhysicsBody pb)
    {
        if (_world.IsDisposed || pb.IsKinematic) return;
        var stale = _structureDirty || pb.ShapesDirty;
        if (!stale)
            foreach (var c in pb.Colliders)
                if (c.GeometryDirty || c is MeshCollider { MeshChanged: true }) { stale = true; break; }
        if (stale) SyncStructure();
        PushBody(pb, _lastDt, forQuery: false);
    }

    /// <summary>Attaches colliders to their bodies, rebuilds changed shapes and mass properties.</summary>
    private void SyncStructure()
    {
        var all = _structureDirty;
        _structureDirty = false;
        foreach (var c in _colliders)
        {
            c.TriggerCached = c.IsTrigger;
            c.LayerCached = c.GameObject.Layer;
            if (all || c.Owner is null || c.Transform.ChangeVersion != c.SyncedVersion) Resolve(c);
            if (c is MeshCollider { MeshChanged: true } || c is TerrainCollider { HeightsChanged: true }) c.GeometryDirty = true;
            if (c.GeometryDirty && c.Owner is not null)
            {
                c.GeometryDirty = false;
                // A size changed past what the broad phase holds takes the collider out until it is usable again.
                if (c.HasUsableGeometry()) c.Owner.ShapesDirty = true;
                else Detach(c);
            }
        }
        foreach (var w in Wheels) w.ResolveBody(FindBody(w));
        foreach (var w in Wheels)
        {
            var body = w.Body;
            if (body is null) { w.SetSprungMass(0); continue; }
            var count = 0;
            foreach (var other in Wheels) if (ReferenceEquals(other.Body, body)) count++;
            w.SetSprungMass(body.Mass / count);
        }
        // Parents are pulled before their children; a body re-parented at run time (a log taken by a
        // grapple) changes its depth, so depths are checked every step and the list re-sorted on change.
        foreach (var pb in _bodies)
        {
            var d = Depth(pb.Root);
            if (d != pb.Depth) { pb.Depth = d; _bodyOrderDirty = true; }
        }
        if (_bodyOrderDirty)
        {
            _bodyOrderDirty = false;
            _bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.J.RigidBodyId.CompareTo(b.J.RigidBodyId));
        }
        foreach (var pb in _bodies) if (pb.ShapesDirty) Rebuild(pb);
        foreach (var pb in _statics) if (pb.ShapesDirty) Rebuild(pb);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.ParentRaw; p is not null; p = p.ParentRaw) d++;
        return d;
    }

    private PhysicsBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.ParentRaw)
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody { Body: { } body }) return body;
        return null;
    }

    private void Resolve(Collider c)
    {
        if (!c.HasUsableGeometry())
        {
            Detach(c);
            return;
        }
        var body = c is TerrainCollider ? null : FindBody(c);
        if (body is not null)
        {
            if (ReferenceEquals(c.Owner, body)) return;
            Detach(c);
            c.Owner = body;
            body.Colliders.Add(c);
            body.ShapesDirty = true;
            return;
        }
        if (c.Owner is { IsStatic: true }) return;
        Detach(c);
        var t = c.Transform;
        var j = _world.CreateRigidBody();
        j.Position = PhysicsMath.J(t.Position);
        j.Orientation = PhysicsMath.J(c is TerrainCollider ? Quaternion.Identity : t.Rotation);
        j.MotionType = MotionType.Static;
        j.Tag = c;
        var pb = new PhysicsBody(this, j, null, t) { Version = t.ChangeVersion };
        pb.Colliders.Add(c);
        c.Owner = pb;
        SubscribeContacts(pb);
        _statics.Add(pb);
    }

    /// <summary>Re-creates a body's shapes from its colliders and, for a rigid body, its mass properties.</summary>
    private void Rebuild(PhysicsBody pb)
    {
        pb.ShapesDirty = false;
        var j = pb.J;
        foreach (var c in pb.Colliders)
        {
            foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
            if (c is TerrainCollider terrain) DropField(terrain);
            _contacts.ShapesGone(c);
            c.Shapes.Clear();
        }
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
        pb.Colliders.Sort(static (a, b) => a.Id.CompareTo(b.Id));

        var friction = 0f;
        var bounce = 0f;
        var shapes = new List<RigidBodyShape>();
        List<Collider>? refused = null;
        foreach (var c in pb.Colliders)
        {
            // A body carried by the simulation to where a collider of it no longer fits gets no
            // shape for that collider; the next step looks at it again and takes it out, or back in.
            if (!c.HasUsableGeometry())
            {
                (refused ??= []).Add(c);
                continue;
            }
            friction = Math.Max(friction, c.Material?.Friction ?? 0.6f);
            bounce = Math.Max(bounce, c.Material?.Bounciness ?? 0f);
            if (c is TerrainCollider terrain)
            {
                var field = terrain.BuildField(j, j.Position);
                if (field is null) continue;
                terrain.Field = field;
                _fields.Add(field);
                _world.DynamicTree.AddProxy(field, false);
            }
            else
            {
                var shape = new ColliderShape(c.CreateShape(), c);
                c.Shapes.Add(shape);
            }
            shapes.AddRange(c.Shapes);
        }

        if (pb.Rb is { } rb)
        {
            // Centre of mass from the solid colliders' volumes, unless authored.
            var total = 0f;
            var weighted = Vector3.Zero;
            foreach (var c in pb.Colliders)
            {
                SetShapePose(pb, c, Vector3.Zero);
                if (c.IsTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    s.CalculateMassInertia(out _, out var com, out var m);
                    total += m;
                    weighted += PhysicsMath.V(com) * m;
                }
            }
            pb.Com = rb.AutomaticCenterOfMass ? (total > 0 ? weighted / total : Vector3.Zero) : rb.AuthoredCenterOfMass;
            var inertia = JSymmetricMatrix.Zero;
            foreach (var c in pb.Colliders)
            {
                SetShapePose(pb, c, pb.Com);
                if (c.IsTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    s.CalculateMassInertia(out var si, out _, out _);
                    inertia = JSymmetricMatrix.Add(inertia, si);
                }
            }
            pb.UnitInertia = total > 0 && inertia.Determinant() > 1e-12f
                ? JSymmetricMatrix.Multiply(inertia, 1f / total)
                : JSymmetricMatrix.Identity;
        }
        else
        {
            foreach (var c in pb.Colliders) if (c is not TerrainCollider) SetShapePose(pb, c, Vector3.Zero);
        }

        if (shapes.Count > 0) j.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes) _shapeOwners[s.ShapeId] = ((IColliderShape)s).Collider;
        j.Friction = friction;
        j.Restitution = Math.Clamp(bounce, 0f, 1f);
        if (pb.Rb is not null)
        {
            ApplyMass(pb);
            pb.Version = -1; // the centre of mass may have moved: place the body again
        }
        foreach (var c in pb.Colliders) c.SyncedVersion = c.Transform.ChangeVersion;
        if (refused is not null) foreach (var c in refused) c.GeometryDirty = true;
    }

    /// <summary>Takes a terrain's height field out of the broad phase.</summary>
    private void DropField(TerrainCollider terrain)
    {
        if (terrain.Field is not { } field) return;
        terrain.Field = null;
        _fields.Remove(field);
        _world.DynamicTree.RemoveProxy(field);
    }

    /// <summary>Places a convex collider's shape in its body's frame; returns whether it moved.</summary>
    private static bool SetShapePose(PhysicsBody pb, Collider c, Vector3 com)
    {
        if (c.Shapes.Count == 0 || c.Shapes[0] is not ColliderShape shape) return false;
        var root = pb.Root;
        var m = c.ShapeToLocal * c.Transform.LocalToWorldMatrix * PhysicsMath.InverseFrame(root.Position, root.Rotation);
        var translation = PhysicsMath.J(m.Translation - com);
        var linear = PhysicsMath.Linear(m);
        c.PoseDirty = false;
        var oldT = shape.Translation;
        var oldL = shape.Transformation;
        if (Near(oldT, translation) && Near(oldL, linear)) return false;
        shape.SetPose(translation, linear);
        return true;
    }

    private static bool Near(in JVector a, in JVector b) =>
        MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private static bool Near(in JMatrix a, in JMatrix b) =>
        MathF.Abs(a.M11 - b.M11) < 1e-6f && MathF.Abs(a.M12 - b.M12) < 1e-6f && MathF.Abs(a.M13 - b.M13) < 1e-6f &&
        MathF.Abs(a.M21 - b.M21) < 1e-6f && MathF.Abs(a.M22 - b.M22) < 1e-6f && MathF.Abs(a.M23 - b.M23) < 1e-6f &&
        MathF.Abs(a.M31 - b.M31) < 1e-6f && MathF.Abs(a.M32 - b.M32) < 1e-6f && MathF.Abs(a.M33 - b.M33) < 1e-6f;

    private void PushBody(PhysicsBody pb, float dt, bool forQuery)
    {
        var root = pb.Root;
        var j = pb.J;
        var rootChanged = root.ChangeVersion != pb.Version;
        var moved = false;
        foreach (var c in pb.Colliders)
        {
            if (!rootChanged && !c.PoseDirty && c.Transform.ChangeVersion == c.SyncedVersion) continue;
            if (SetShapePose(pb, c, pb.Com))
            {
                moved = true;
                foreach (var s in c.Shapes) _world.DynamicTree.Update(s);
            }
            c.SyncedVersion = c.Transform.ChangeVersion;
        }
        if (moved) j.SetActivationState(true);
        var rb = pb.Rb!;
        if (pb.IsKinematic)
        {
            var targetPos = rb.MoveTargetPosition ?? root.Position;
            var targetRot = rb.MoveTargetRotation ?? root.Rotation;
            if (!rootChanged && rb.MoveTargetPosition is null && rb.MoveTargetRotation is null) return;
            var fresh = pb.Version < 0;
            pb.Version = root.ChangeVersion;
            var bodyPos = pb.BodyPosition(targetPos, targetRot);
            if (forQuery || fresh)
            {
                j.Position = PhysicsMath.J(bodyPos);
                j.Orientation = PhysicsMath.J(targetRot);
                return;
            }
            pb.HasKinematicTarget = true;
            pb.KinematicTargetPosition = targetPos;
            pb.KinematicTargetRotation = targetRot;
            j.Velocity = PhysicsMath.J((bodyPos - PhysicsMath.V(j.Position)) / dt);
            j.AngularVelocity = PhysicsMath.J(PhysicsMath.AngularVelocityBetween(PhysicsMath.Q(j.Orientation), targetRot, dt));
            return;
        }
        if (!rootChanged) return;
        pb.Version = root.ChangeVersion;
        j.Position = PhysicsMath.J(pb.BodyPosition(root.Position, root.Rotation));
        j.Orientation = PhysicsMath.J(root.Rotation);
        j.SetActivationState(true);
    }

    private void PushStatic(PhysicsBody pb)
    {
        var root = pb.Root;
        if (root.ChangeVersion == pb.Version && !pb.Colliders.Exists(static c => c.PoseDirty)) return;
        pb.Version = root.ChangeVersion;
        var isTerrain = pb.Colliders.Count > 0 && pb.Colliders[0] is TerrainCollider;
        // Each pose setter re-inserts every shape of the body into the broad phase (a terrain has
        // one per triangle), drops the body's contacts and wakes what touches it: only a pose that
        // changed is set, and a collider moved within the body sets it once more afterwards.
        var position = PhysicsMath.J(root.Position);
        var orientation = PhysicsMath.J(isTerrain ? Quaternion.Identity : root.Rotation);
        if (pb.J.Position != position)
        {
            pb.J.Position = position;
            // A moved terrain's field goes back into the tree at its new bounds; what rested on it wakes.
            foreach (var c in pb.Colliders)
            {
                if (c is not TerrainCollider { Field: { } field } || field.Origin == position) continue;
                _world.DynamicTree.RemoveProxy(field);
                field.Origin = position;
                _world.DynamicTree.AddProxy(field, false);
                foreach (var other in _bodies) other.J.SetActivationState(true);
            }
        }
        if (pb.J.Orientation != orientation) pb.J.Orientation = orientation;
        var reshaped = false;
        foreach (var c in pb.Colliders)
        {
            if (!isTerrain && SetShapePose(pb, c, Vector3.Zero)) reshaped = true;
            c.PoseDirty = false;
            c.SyncedVersion = c.Transform.ChangeVersion;
        }
        if (reshaped) pb.J.Position = position;
    }

    private void Pull()
    {
        foreach (var pb in _bodies)
        {
            var j = pb.J;
            var rb = pb.Rb!;
            if (pb.IsKinematic)
            {
                if (!pb.HasKinematicTarget) continue;
                pb.HasKinematicTarget = false;
                // Land exactly on the target and stop: the next pose change sets a new velocity.
                var bodyPos = pb.BodyPosition(pb.KinematicTargetPosition, pb.KinematicTargetRotation);
                if (Vector3.DistanceSquared(PhysicsMath.V(j.Position), bodyPos) > 1e-8f) j.Position = PhysicsMath.J(bodyPos);
                j.Orientation = PhysicsMath.J(pb.KinematicTargetRotation);
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                if (rb.MoveTargetPosition is not null || rb.MoveTargetRotation is not null)
                {
                    rb.MoveTargetPosition = null;
                    rb.MoveTargetRotation = null;
                    pb.Root.SetPositionAndRotation(pb.KinematicTargetPosition, pb.KinematicTargetRotation);
                    pb.Version = pb.Root.ChangeVersion;
                }
                continue;
            }
            if (!j.IsActive) continue;
            var (pos, rot) = pb.RootPose();
            pb.Root.SetPositionAndRotation(pos, rot);
            pb.Version = pb.Root.ChangeVersion;
            foreach (var c in pb.Colliders) c.SyncedVersion = c.Transform.ChangeVersion;
        }
    }

    // ---- bodies: properties that need the world -------------------------------------------------------

    internal void ApplyMass(PhysicsBody pb)
    {
        var mass = pb.Rb!.Mass;
        var inertia = JSymmetricMatrix.Multiply(pb.UnitInertia, mass);
        pb.J.SetMassInertia(in inertia, mass);
    }

    internal void ApplyMotionType(PhysicsBody pb)
    {
        var rb = pb.Rb!;
        var j = pb.J;
        if (rb.IsKinematic)
        {
            j.MotionType = MotionType.Kinematic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        else
        {
            var wasKinematic = j.MotionType != MotionType.Dynamic;
            j.MotionType = MotionType.Dynamic;
            if (wasKinematic)
            {
                var (v, w) = rb.StoredVelocity;
                j.Velocity = PhysicsMath.J(v);
                j.AngularVelocity = PhysicsMath.J(w);
            }
            j.SetActivationState(true);
        }
        pb.HasKinematicTarget = false;
        foreach (var joint in Joints) joint.MotionTypeChanged(rb);
    }

    /// <summary>Turns a wanted angular velocity change into the angular impulse that makes it (I·Δω, world space).</summary>
    internal Vector3 InertiaTimes(Rigidbody rb, Vector3 angularChange)
    {
        var j = rb.Body!.J;
        var rot = JMatrix.CreateFromQuaternion(j.Orientation);
        var inertia = JSymmetricMatrix.Multiply(rb.Body.UnitInertia, rb.Mass).ToMatrix();
        var local = JVector.TransposedTransform(PhysicsMath.J(angularChange), rot);
        var l = JVector.Transform(local, inertia);
        return PhysicsMath.V(JVector.Transform(l, rot));
    }

    internal void ApplyPendingImpulses(Rigidbody rb)
    {
        if (rb.Body is not { } pb || rb.IsKinematic) return;
        var j = pb.J;
        if (rb.PendingImpulse != Vector3.Zero)
        {
            var imp = PhysicsMath.J(rb.PendingImpulse);
            j.ApplyImpulse(imp);
            rb.PendingImpulse = Vector3.Zero;
        }
        if (rb.PendingAngularImpulse != Vector3.Zero)
        {
            ApplyAngularImpulse(j, rb.PendingAngularImpulse);
            rb.PendingAngularImpulse = Vector3.Zero;
        }
        rb.HasPending = rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero;
    }

    internal static void ApplyAngularImpulse(RigidBody j, Vector3 angularImpulse)
    {
        ref var data = ref j.Data;
        var dw = JVector.Transform(PhysicsMath.J(angularImpulse), data.InverseInertiaWorld);
        j.AngularVelocity += dw;
        j.SetActivationState(true);
    }

    private void ApplyForces(float dt)
    {
        foreach (var pb in _bodies)
        {
            var rb = pb.Rb!;
            if (pb.DampingDt != dt)
            {
                pb.DampingDt = dt;
                pb.J.Damping = (DampingFactor(rb.Drag, dt), DampingFactor(rb.AngularDrag, dt));
            }
            if (!rb.HasPending) continue;
            rb.ResolveHeldPushes();
            rb.PendingImpulse += rb.PendingForce * dt;
            rb.PendingAngularImpulse += rb.PendingTorque * dt;
            rb.PendingForce = Vector3.Zero;
            rb.PendingTorque = Vector3.Zero;
            if (rb.IsKinematic)
            {
                rb.PendingImpulse = rb.PendingAngularImpulse = Vector3.Zero;
                rb.HasPending = false;
                continue;
            }
            ApplyPendingImpulses(rb);
        }
    }

    /// <summary>
    /// A drag coefficient as Jitter2's damping factor for one step, in [0, 1]. A coefficient that is
    /// not a finite number (a scene file's, which bypasses the property's check) damps nothing, as
    /// the property makes it.
    /// </summary>
    private static float DampingFactor(float drag, float dt) => float.IsFinite(drag) ? Math.Clamp(drag * dt, 0f, 1f) : 0f;

    private int _subSteps;

    /// <summary>Rounds of the tyre friction solve per sub-step.</summary>
    public int WheelIterations { get; set; } = 4;

    private void OnPreSubStep(TimeStep step)
    {
        var h = step.SubstepDt;
        foreach (var wheel in Wheels) wheel.Suspend(h);
        foreach (var wheel in Wheels) wheel.ApplySpring();
        foreach (var wheel in Wheels) wheel.BeginGrip(h);
        // Tyres solve one after another in rounds; alternating the order keeps that from steering the body.
        for (var round = 0; round < WheelIterations; round++)
        {
            if (((_subSteps + round) & 1) == 0) foreach (var wheel in Wheels) wheel.IterateGrip(h, round == 0);
            else for (var i = Wheels.Count - 1; i >= 0; i--) Wheels[i].IterateGrip(h, round == 0);
        }
        _subSteps++;
        foreach (var wheel in Wheels) wheel.EndGrip(h);
        foreach (var joint in Joints) joint.SubStep(step.SubstepDt);
    }

    // ---- contacts -------------------------------------------------------------------------------

    private void SubscribeContacts(PhysicsBody pb)
    {
        var j = pb.J;
        j.BeginCollide += arbiter => { if (ReferenceEquals(arbiter.Body1, j)) _contacts.Began(arbiter); };
        j.EndCollide += arbiter => { if (ReferenceEquals(arbiter.Body1, j)) _contacts.Ended(arbiter); };
    }

    internal Collider? ColliderOfShape(ulong shapeId)
    {
        if (_shapeOwners.TryGetValue(shapeId, out var c)) return c;
        foreach (var field in _fields)
            if (field.OwnsId(shapeId)) return field.Collider;
        return null;
    }

    internal IEnumerable<Collider> Triggers
    {
        get
        {
            foreach (var c in _colliders)
                if (c.TriggerCached && c.Owner is not null && !c._pendingDestroy) yield return c;
        }
    }

    internal List<Collider> Colliders => _colliders;

    // ---- queries -------------------------------------------------------------------------------

    private int _rayMask;
    private QueryTriggers _rayTriggers;
    private HashSet<Collider>? _rayExclude;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;

    /// <summary>Backing distance for ray origins: a ray that starts exactly on a surface still hits it (at distance 0).</summary>
    private const float RayBackoff = 1e-3f;

    /// <summary>The nearest collider hit by a ray. See <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        RaycastCore(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    private bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggers triggers, HashSet<Collider>? exclude)
    {
        hit = default;
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance >= 0)) return false;
        SyncForQuery();
        var dir = Vector3.Normalize(direction);
        var start = origin - dir * RayBackoff;
        _rayMask = layerMask;
        _rayTriggers = triggers;
        _rayExclude = exclude;
        _rayPre ??= proxy => proxy is IColliderShape cs && AcceptRay(cs.Collider);
        _rayPost ??= static r => r.Normal != JVector.Zero;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = _world.DynamicTree.RayCast(PhysicsMath.J(start), PhysicsMath.J(dir), _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = _world.DynamicTree.RayCast(PhysicsMath.J(start), PhysicsMath.J(dir), maxDistance + RayBackoff, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _rayExclude = null;
        if (!found || proxy is not IColliderShape shape) return false;
        var distance = Math.Max(0f, lambda - RayBackoff);
        hit = new RaycastHit(origin + dir * distance, Vector3.Normalize(PhysicsMath.V(normal)), distance, shape.Collider);
        return true;
    }

    private bool AcceptRay(Collider c)
    {
        if (c._pendingDestroy || c.Owner is null) return false;
        if ((_rayMask & (1 << c.LayerCached)) == 0) return false;
        if (c.TriggerCached && _rayTriggers == QueryTriggers.Ignore) return false;
        return _rayExclude is null || !_rayExclude.Contains(c);
    }

    /// <summary>Every collider hit by a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var hits = new List<RaycastHit>();
        var seen = new HashSet<Collider>();
        while (hits.Count < 1024 && RaycastCore(origin, direction, out var hit, maxDistance, layerMask, triggers, seen))
        {
            hits.Add(hit);
            seen.Add(hit.Collider);
        }
        return [.. hits];
    }

    /// <summary>A ray cast for wheels: ignores one body's shapes and all triggers, runs inside the step.</summary>
    internal bool WheelCast(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, out Collider? collider, out Vector3 normal, out float distance)
    {
        collider = null; normal = default; distance = 0;
        _wheelIgnore = ignore;
        _wheelPre ??= proxy => proxy is IColliderShape cs && cs.Collider is { TriggerCached: false, Owner: not null } c
                               && !(proxy is RigidBodyShape s && ReferenceEquals(s.RigidBody, _wheelIgnore)) && (WheelLayerMask & (1 << c.LayerCached)) != 0;
        _rayPost ??= static r => r.Normal != JVector.Zero;
        if (!_world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(direction), maxDistance, _wheelPre, _rayPost, out var proxy, out var n, out var lambda))
            return false;
        collider = (proxy as IColliderShape)?.Collider;
        normal = Vector3.Normalize(PhysicsMath.V(n));
        distance = lambda;
        return collider is not null;
    }

    private RigidBody? _wheelIgnore;
    /// <summary>Layers wheels stand on (all by default; triggers never).</summary>
    public int WheelLayerMask { get; set; } = Physics.AllLayers;
    private DynamicTree.RayCastFilterPre? _wheelPre;

    public override void Dispose()
    {
        _world.Dispose();
        base.Dispose();
    }
}
