using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>How a force passed to <see cref="Rigidbody.AddForce"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons), applied over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration (m/s²), independent of mass, over the next physics step.</summary>
    Acceleration,
    /// <summary>An instant impulse (N·s).</summary>
    Impulse,
    /// <summary>An instant change of velocity (m/s), independent of mass.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a simulated body. The colliders on the object and on its children (up to the
/// next body below) form its shape. Dynamic bodies move under gravity, forces and contacts, and the
/// physics step writes their pose into the transform; kinematic bodies follow their transform.
/// </summary>
/// <remarks>
/// <para><b>Transforms.</b> Setting the transform of a dynamic body from code teleports it at the next
/// step (velocity kept). A kinematic body is carried to its transform's pose over the next step with
/// the velocity that pose change implies, so it pushes dynamic bodies on the way; the same holds
/// when its transform moves because a parent moved (a log held in a grapple).</para>
/// <para><b>Velocity.</b> On a dynamic body <see cref="Velocity"/> reads and writes the simulated
/// velocity. A kinematic body is moved only by its transform: its <see cref="Velocity"/> is a stored
/// value that does not move it, and becomes the simulated velocity when the body turns dynamic.</para>
/// <para><b>Forces.</b> <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/>
/// accumulate until the next physics step and are applied as impulses (force × step) before it is
/// solved, so a force added in a physics-step callback acts in that same step. Impulses and
/// velocity changes act at once. A body made, reshaped or moved by code since the last step is
/// brought up to date first, so a push given to it acts about the centre of mass and with the
/// inertia its colliders give it, exactly as the same push given a step later; while the body is
/// not in the world (disabled, or callbacks held) torques that need those wait for it.</para>
/// <para><b>Drag.</b> <see cref="Drag"/> and <see cref="AngularDrag"/> are per-second coefficients:
/// each step multiplies the velocity by max(0, 1 − drag × step).</para>
/// </remarks>
public sealed class Rigidbody : Component
{
    [Serialized] private float _mass = 1f;
    [Serialized] private float _drag;
    [Serialized] private float _angularDrag = 0.05f;
    [Serialized] private bool _useGravity = true;
    [Serialized] private bool _isKinematic;
    [Serialized] private RigidbodyConstraints _constraints;
    [Serialized] private bool _automaticCenterOfMass = true;
    [Serialized] private Vector3 _centerOfMass;
    [Serialized] private bool _continuousCollision;
    [Serialized] private bool _neverSleep;

    internal PhysicsBody? Body;
    private Vector3 _velocity, _angularVelocity;
    internal Vector3 PendingImpulse, PendingAngularImpulse;
    internal Vector3 PendingForce, PendingTorque;
    internal bool HasPending;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;

    private RigidBody? J => Body?.J;

    /// <summary>Mass in kilograms (must be positive). Inertia scales with it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            Body?.World.ApplyMass(Body);
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? Math.Max(0, value) : 0; if (Body is not null) Body.DampingDt = -1; }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? Math.Max(0, value) : 0; if (Body is not null) Body.DampingDt = -1; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (J is { } j) { j.AffectedByGravity = value; j.SetActivationState(true); } }
    }

    /// <summary>Kinematic bodies follow their transform and are not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (J is { } j && value)
            {
                // Keep what the game sees; the engine body is driven by the transform from now on.
                _velocity = PhysicsMath.V(j.Velocity);
                _angularVelocity = PhysicsMath.V(j.AngularVelocity);
            }
            _isKinematic = value;
            Body?.World.ApplyMotionType(Body);
        }
    }

    /// <summary>Axes locked in world space. Clearing the rotation flags unfreezes rotation.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (J is { } j) j.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Shorthand for the three rotation freeze flags.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Enables continuous collision detection for a fast body (both bodies of a pair should have it).</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set { _continuousCollision = value; if (J is { } j) j.EnableCcd = value; }
    }

    /// <summary>Keeps the body from ever falling asleep (a player's vehicle).</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set { _neverSleep = value; if (J is { } j) j.DeactivationTime = value ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1); }
    }

    /// <summary>Centre of mass in the object's local space (unscaled). Setting it turns off the automatic centre.</summary>
    public Vector3 CenterOfMass
    {
        get => Body?.Com ?? _centerOfMass;
        set
        {
            _centerOfMass = PhysicsMath.IsFinite(value) ? value : Vector3.Zero;
            _automaticCenterOfMass = false;
            if (Body is not null) Body.ShapesDirty = true;
        }
    }

    /// <summary>Puts the centre of mass back at the volume centre of the solid colliders.</summary>
    public void ResetCenterOfMass()
    {
        _automaticCenterOfMass = true;
        if (Body is not null) Body.ShapesDirty = true;
    }

    internal bool AutomaticCenterOfMass => _automaticCenterOfMass;
    internal Vector3 AuthoredCenterOfMass => _centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass =>
        Body is { } pb && (pb.IsKinematic || pb.Version == Transform.ChangeVersion) ? PhysicsMath.V(pb.J.Position)
        : Body is { } moved ? moved.BodyPosition(Transform.Position, Transform.Rotation) // moved by code since the last step
        : Transform.TransformPoint(_centerOfMass);

    /// <summary>Linear velocity in world space, m/s. See the class remarks for kinematic bodies.</summary>
    public Vector3 Velocity
    {
        get => J is { } j && !_isKinematic ? PhysicsMath.V(j.Velocity) : _velocity;
        set
        {
            value = Collider.Finite(value);
            _velocity = value;
            if (J is { } j && !_isKinematic) { j.Velocity = PhysicsMath.J(value); j.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => J is { } j && !_isKinematic ? PhysicsMath.V(j.AngularVelocity) : _angularVelocity;
        set
        {
            value = Collider.Finite(value);
            _angularVelocity = value;
            if (J is { } j && !_isKinematic) { j.AngularVelocity = PhysicsMath.J(value); j.SetActivationState(true); }
        }
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public bool IsSleeping => J is { } j && !j.IsActive;

    public void Sleep() => J?.SetActivationState(false);

    public void WakeUp() => J?.SetActivationState(true);

    // ---- forces ---------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || _isKinematic) return;
        var pb = Ready();
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingImpulse += force * _mass; break;
        }
        HasPending = true;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) pb?.World.ApplyPendingImpulses(this);
    }

    /// <summary>Adds a torque in world space (N·m, or the matching impulse/velocity modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque) || _isKinematic) return;
        var pb = Ready();
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            // Without a body the inertia is not known yet: held until the body is built.
            case ForceMode.Acceleration when pb is null: _held.SpinAcceleration += torque; break;
            case ForceMode.VelocityChange when pb is null: _held.SpinChange += torque; break;
            case ForceMode.Acceleration: PendingTorque += pb.World.InertiaTimes(this, torque); break;
            case ForceMode.VelocityChange: PendingAngularImpulse += pb.World.InertiaTimes(this, torque); break;
        }
        HasPending = true;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) pb?.World.ApplyPendingImpulses(this);
    }

    /// <summary>A force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position) || _isKinematic) return;
        var pb = Ready();
        var scale = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? _mass : 1f;
        var instant = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        force *= scale;
        if (instant) PendingImpulse += force; else PendingForce += force;
        if (pb is not null)
        {
            var torque = Vector3.Cross(position - WorldCenterOfMass, force);
            if (instant) PendingAngularImpulse += torque; else PendingTorque += torque;
        }
        else
        {
            // The centre of mass is not known until the body is built: keep the moment about the
            // object's origin in its own (unscaled) frame, and move it to the centre then.
            var inv = Quaternion.Inverse(Transform.Rotation);
            var r = Vector3.Transform(position - Transform.Position, inv);
            var f = Vector3.Transform(force, inv);
            if (instant) { _held.ImpulseMoment += Vector3.Cross(r, f); _held.PointImpulse += f; }
            else { _held.ForceMoment += Vector3.Cross(r, f); _held.PointForce += f; }
        }
        HasPending = true;
        if (instant) pb?.World.ApplyPendingImpulses(this);
    }

    /// <summary>The body made current for a force now, or null while it is not in the world.</summary>
    private PhysicsBody? Ready()
    {
        if (Body is not { } pb) return null;
        pb.World.PrepareForForce(pb);
        ResolveHeldPushes();
        return pb;
    }

    /// <summary>Pushes given before the body existed that need its centre of mass or inertia.</summary>
    private struct HeldPushes
    {
        public Vector3 ForceMoment, PointForce, ImpulseMoment, PointImpulse, SpinAcceleration, SpinChange;
        public readonly bool Any => ForceMoment != Vector3.Zero || PointForce != Vector3.Zero || ImpulseMoment != Vector3.Zero
            || PointImpulse != Vector3.Zero || SpinAcceleration != Vector3.Zero || SpinChange != Vector3.Zero;
    }

    private HeldPushes _held;

    /// <summary>Turns pushes held from before the body existed into pending torques, now its mass properties are known.</summary>
    internal void ResolveHeldPushes()
    {
        if (!_held.Any || Body is not { } pb) return;
        var held = _held;
        _held = default;
        if (_isKinematic) return;
        var rot = Transform.Rotation;
        var com = pb.Com;
        PendingTorque += Vector3.Transform(held.ForceMoment - Vector3.Cross(com, held.PointForce), rot);
        PendingAngularImpulse += Vector3.Transform(held.ImpulseMoment - Vector3.Cross(com, held.PointImpulse), rot);
        if (held.SpinAcceleration != Vector3.Zero) PendingTorque += pb.World.InertiaTimes(this, held.SpinAcceleration);
        if (held.SpinChange != Vector3.Zero) PendingAngularImpulse += pb.World.InertiaTimes(this, held.SpinChange);
        HasPending = true;
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(localForce), mode);

    // ---- kinematic motion -------------------------------------------------------------------------

    /// <summary>Moves a kinematic body to a world position over the next physics step (pushing what is in the way).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) return;
        if (!_isKinematic || Body is null) { Transform.Position = position; return; }
        MoveTargetPosition = position;
    }

    /// <summary>Turns a kinematic body to a world rotation over the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic || Body is null) { Transform.Rotation = rotation; return; }
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnEnabled() => PhysicsWorld.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled()
    {
        if (J is { } j && !_isKinematic)
        {
            _velocity = PhysicsMath.V(j.Velocity);
            _angularVelocity = PhysicsMath.V(j.AngularVelocity);
        }
        PhysicsWorld.Of(GameObject.Runtime).Remove(this);
    }

    internal (Vector3 Linear, Vector3 Angular) StoredVelocity => (_velocity, _angularVelocity);

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
