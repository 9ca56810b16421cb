using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fernhaul.Engine;

/// <summary>
/// Base of all colliders. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or an ancestor (its shapes become part of that body's compound shape) and is static when
/// there is none. It is in the physics world while it is enabled and its object is active in the
/// hierarchy; switching either off removes it, switching back on brings it back.
/// </summary>
/// <remarks>
/// <para>Changes to a collider's properties and to the transforms below its body take effect at the next
/// physics step. Moving a collider relative to its body (a crane claw animated by its transform, a
/// box centre moved away and back) moves its shape without recomputing the body's mass, inertia or
/// centre of mass; those are computed only when the set of a body's solid colliders or their
/// geometry (size, radius) changes.</para>
/// <para>A trigger collider never pushes anything and reports overlaps instead; see
/// <see cref="PhysicsWorld"/> for the exact trigger rules.</para>
/// </remarks>
public abstract class Collider : Component
{
    [Serialized] private bool _isTrigger;
    [Serialized] private PhysicsMaterial? _material;

    // Run-time state owned by the physics world.
    internal int Id;
    internal PhysicsBody? Owner;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal bool GeometryDirty = true;
    internal bool PoseDirty = true;
    internal int SyncedVersion = -1;
    internal bool Registered;
    internal bool TriggerCached;
    internal int LayerCached;

    /// <summary>Whether the collider is a trigger volume. Switching keeps its overlaps going (no leave and enter on the switch).</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            GeometryDirty = true; // triggers carry no mass: the body's mass properties change
        }
    }

    /// <summary>Friction and bounciness; none means the defaults of <see cref="PhysicsMaterial"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set { _material = value; GeometryDirty = true; }
    }

    /// <summary>The body this collider belongs to, or none when it is static (or not in the world).</summary>
    public Rigidbody? AttachedRigidbody => Owner?.Rb;

    /// <summary>Whether the collider has shapes in the world (wheel colliders have none).</summary>
    internal virtual bool HasShapes => true;

    /// <summary>Creates the collider's convex shape, unscaled and centred. Terrain colliders build their shapes themselves.</summary>
    internal abstract RigidBodyShape CreateShape();

    /// <summary>Where the shape sits in the collider's local space (centre, axis).</summary>
    internal virtual Matrix4x4 ShapeToLocal => Matrix4x4.Identity;

    protected internal override void OnEnabled() => PhysicsWorld.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => PhysicsWorld.Of(GameObject.Runtime).Remove(this);

    /// <summary>Marks the collider's pose (centre, axis) as changed; applied at the next physics step.</summary>
    protected void MarkPoseChanged() => PoseDirty = true;

    /// <summary>Marks the collider's geometry as changed; the shape is rebuilt at the next physics step.</summary>
    protected void MarkGeometryChanged() => GeometryDirty = true;

    private string? _refusal;

    /// <summary>
    /// How far from the world's origin any part of a collider may lie: a hundred kilometres, many
    /// times the largest map, where positions still resolve to millimetres. The broad phase refuses
    /// bounds of astronomical size, and such numbers only come from a damaged scene or a runaway value.
    /// </summary>
    internal const float MaxReach = 100_000f;

    /// <summary>
    /// Whether the collider's world pose (position, rotation, scale) and its size are finite
    /// numbers and keep the whole collider within <see cref="MaxReach"/> of the origin. The world
    /// keeps a collider that fails this out of the simulation, with one log line, until it passes
    /// again: a non-finite bound breaks the broad phase, and one too large is refused by it.
    /// </summary>
    internal bool HasUsableGeometry()
    {
        var problem = GeometryProblem();
        if (problem is not null && problem != _refusal)
            Log.Error($"{GetType().Name} on '{LogText.Clip(GameObject.Name)}' is left out of the physics: {problem}");
        _refusal = problem;
        return problem is null;
    }

    private string? GeometryProblem()
    {
        var t = Transform;
        var q = t.Rotation;
        if (!PhysicsMath.IsFinite(t.Position) || !PhysicsMath.IsFinite(t.LossyScale)
            || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || !SizeIsFinite)
            return "its pose or size is not a finite number";
        var m = ShapeToLocal * t.LocalToWorldMatrix;
        var scale = ScalesWithTransform
            ? MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()))
            : 1f;
        var reach = (ScalesWithTransform ? m.Translation : t.Position).Length() + scale * LocalReach;
        return reach <= MaxReach ? null : $"it reaches further than {MaxReach / 1000:0} km from the world's origin";
    }

    /// <summary>Whether the collider's own size values are finite (those with sizes check them).</summary>
    internal virtual bool SizeIsFinite => true;

    /// <summary>The radius, around the shape's origin and before the transform's scale, that holds the whole shape.</summary>
    internal abstract float LocalReach { get; }

    /// <summary>Whether the transform's scale (and the collider's own placement) applies to the shape; terrains ignore both.</summary>
    internal virtual bool ScalesWithTransform => true;

    internal static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) ? Math.Max(v, min) : min;

    internal static Vector3 Finite(Vector3 v) => PhysicsMath.IsFinite(v) ? v : Vector3.Zero;
}

/// <summary>Friction and bounciness of a collider's surface.</summary>
/// <remarks>
/// Jitter2 keeps one friction and one restitution per body and combines a pair with the larger of
/// each, so a body made of several colliders takes the largest friction and bounciness among them.
/// </remarks>
public sealed class PhysicsMaterial : Asset
{
    /// <summary>Coulomb friction coefficient (0 = ice).</summary>
    public float Friction = 0.6f;

    /// <summary>Restitution in [0, 1] (1 = a perfectly elastic bounce).</summary>
    public float Bounciness;
}

/// <summary>A contact between two solid colliders, reported to both sides.</summary>
public sealed class Contact
{
    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; init; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider This { get; init; } = null!;

    /// <summary>The other side's body, or none when it is static.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>The other side's scene object.</summary>
    public GameObject OtherObject => Other.GameObject;

    /// <summary>This side's linear velocity minus the other side's, taken before the contact was solved.</summary>
    public Vector3 RelativeVelocity { get; init; }

    /// <summary>World contact points (at least one).</summary>
    public IReadOnlyList<Vector3> Points { get; init; } = [];

    public int ContactCount => Points.Count;

    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; init; }
}
