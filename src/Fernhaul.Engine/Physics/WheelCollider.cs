using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// How tyre grip depends on slip: rising from (0, 0) to the extremum, then falling to the
/// asymptote, flat beyond it; the value is a friction coefficient (force per unit of load), scaled
/// by <see cref="Stiffness"/>. A value type: read it, change it, assign it back.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };

    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>The curve's value at a slip (any sign).</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        float v;
        if (s <= ExtremumSlip) v = ExtremumSlip > 0 ? ExtremumValue * s / ExtremumSlip : ExtremumValue;
        else if (s >= AsymptoteSlip) v = AsymptoteValue;
        else
        {
            var t = (s - ExtremumSlip) / Math.Max(AsymptoteSlip - ExtremumSlip, 1e-6f);
            t = t * t * (3 - 2 * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return Math.Max(0, v * Stiffness);
    }

    /// <summary>
    /// The most grip the tyre can give at this slip: the full extremum value up to the extremum
    /// slip (static grip, so a braked vehicle holds on a slope), the falling curve beyond it.
    /// </summary>
    internal readonly float GripLimit(float slip) =>
        MathF.Abs(slip) <= ExtremumSlip ? Math.Max(0, ExtremumValue * Stiffness) : Evaluate(slip);
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Suspension force pressing the wheel on the ground, newtons.</summary>
    public float Force;
    public Collider Collider;
    /// <summary>Longitudinal slip: (wheel surface speed − ground speed) / max(|ground speed|, 1 m/s).</summary>
    public float ForwardSlip;
    /// <summary>Lateral slip: sideways speed / max(|forward speed|, 1 m/s).</summary>
    public float SidewaysSlip;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
}

/// <summary>
/// A ray-cast wheel on the nearest rigid body above it: suspension, drive, brake and tyre grip,
/// applied to the body as impulses every physics sub-step. Not a shape: nothing collides with it.
/// </summary>
/// <remarks>
/// <para><b>Geometry.</b> The wheel's transform is the top of the suspension. A ray is cast along the
/// transform's −Y over <see cref="SuspensionDistance"/> + <see cref="Radius"/>; the wheel centre
/// sits between the top (fully compressed) and <see cref="SuspensionDistance"/> below it (fully
/// extended). At <see cref="TargetPosition"/> of the travel (0 = fully extended, 1 = fully
/// compressed) the suspension carries the wheel's <see cref="SprungMass"/> (its share of the body's
/// weight), so a loaded vehicle rests there whatever the spring rate; <see cref="Spring"/> and
/// <see cref="Damper"/> act about that point, and the suspension never pulls the body down.</para>
/// <para><b>Tyre.</b> Each sub-step the wheel spins up under <see cref="MotorTorque"/>, is held by
/// <see cref="BrakeTorque"/>, and the tyre removes as much of the contact patch's slip as the grip
/// allows: forward grip from <see cref="ForwardFriction"/>, sideways from
/// <see cref="SidewaysFriction"/>, each times the suspension force, combined in a friction
/// ellipse. Below a curve's extremum slip the full extremum grip is available (the tyre sticks),
/// beyond it the curve falls to its asymptote (the tyre slides). The ground's physics material is
/// ignored. A dynamic body under the wheel gets the opposite impulses.</para>
/// <para>Differences from common engines' wheel colliders: slip is measured as defined on
/// <see cref="WheelHit"/>; sticking below the extremum replaces the rising part of the curve at
/// low speed, which is what keeps a parked vehicle from creeping.</para>
/// </remarks>
public sealed class WheelCollider : Collider
{
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _suspensionDistance = 0.3f;
    [Serialized] private float _spring = 35000f;
    [Serialized] private float _damper = 4500f;
    [Serialized] private float _targetPosition = 0.5f;
    [Serialized] private float _mass = 20f;
    [Serialized] private float _forceAppPointDistance;
    [Serialized] private WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    [Serialized] private WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;

    private PhysicsBody? _body;
    private float _omega, _spin;
    private float _length;
    private bool _grounded;
    private WheelHit _hit;
    private Vector3 _localTop;
    private Quaternion _localRotation = Quaternion.Identity;

    public float Radius { get => _radius; set => _radius = Positive(value, 0.01f); }

    /// <summary>Suspension travel, metres.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = Math.Max(0, float.IsFinite(value) ? value : 0); }

    /// <summary>Spring rate, N/m.</summary>
    public float Spring { get => _spring; set => _spring = Math.Max(0, float.IsFinite(value) ? value : 0); }

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper { get => _damper; set => _damper = Math.Max(0, float.IsFinite(value) ? value : 0); }

    /// <summary>Rest point of the spring along the travel, 0 (extended) to 1 (compressed).</summary>
    public float TargetPosition { get => _targetPosition; set => _targetPosition = Math.Clamp(float.IsFinite(value) ? value : 0.5f, 0, 1); }

    /// <summary>Mass of the wheel, kilograms: its spin inertia is ½·m·r².</summary>
    public float Mass { get => _mass; set => _mass = Positive(value, 0.1f); }

    /// <summary>How far above the contact point (towards the wheel centre) the tyre forces act; higher means less body roll.</summary>
    public float ForceAppPointDistance { get => _forceAppPointDistance; set => _forceAppPointDistance = Math.Max(0, float.IsFinite(value) ? value : 0); }

    /// <summary>Drive torque on the axle, N·m (negative drives backwards).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, N·m (at least 0).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle about the wheel's up axis, degrees (positive turns right).</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get => _forward; set => _forward = value; }

    public WheelFrictionCurve SidewaysFriction { get => _sideways; set => _sideways = value; }

    public bool IsGrounded => _grounded;

    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float Rpm => _omega * 60f / (2 * MathF.PI);

    /// <summary>The body the wheel pushes (the nearest rigid body above it).</summary>
    public Rigidbody? Body => _body?.Rb;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where to draw the wheel: its centre on the suspension, steered and spinning.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var down = -t.Up;
        position = t.Position + down * (_body is null ? _suspensionDistance : _length);
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Euler.Deg2Rad) *
                   Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    internal override bool HasShapes => false;

    /// <summary>
    /// Puts serialised settings that are not finite numbers through the properties' rules: a scene
    /// file sets the fields directly, and a radius, mass, spring, damper or rest point that was not
    /// a number reached the tyre solve and threw out of the physics step. Finite values stay as
    /// stored.
    /// </summary>
    internal void ApplySettingRules()
    {
        if (!float.IsFinite(_radius)) Radius = _radius;
        if (!float.IsFinite(_suspensionDistance)) SuspensionDistance = _suspensionDistance;
        if (!float.IsFinite(_spring)) Spring = _spring;
        if (!float.IsFinite(_damper)) Damper = _damper;
        if (!float.IsFinite(_targetPosition)) TargetPosition = _targetPosition;
        if (!float.IsFinite(_mass)) Mass = _mass;
        if (!float.IsFinite(_forceAppPointDistance)) ForceAppPointDistance = _forceAppPointDistance;
    }

    internal override float LocalReach => 0;

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape() => throw new InvalidOperationException("wheels have no shape");

    internal void ResolveBody(PhysicsBody? body) => _body = body is { IsKinematic: false } ? body : null;

    private float _sprungMass;

    /// <summary>The share of its body's mass this wheel carries: the body's mass over its wheels.</summary>
    public float SprungMass => _sprungMass;

    internal void SetSprungMass(float mass) => _sprungMass = mass;

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _grounded = false;
        _body = null;
    }

    private float Inertia => 0.5f * _mass * _radius * _radius;

    internal void PrepareStep(float dt)
    {
        if (_body is null) { _grounded = false; _length = _suspensionDistance; return; }
        var j = _body.J;
        var bodyRot = PhysicsMath.Q(j.Orientation);
        var inv = Quaternion.Inverse(bodyRot);
        _localTop = Vector3.Transform(Transform.Position - PhysicsMath.V(j.Position), inv);
        _localRotation = Quaternion.Normalize(inv * Transform.Rotation *
                                              Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Euler.Deg2Rad));
        if (MotorTorque != 0 || !j.IsActive && _grounded && MathF.Abs(_omega) > 0.01f) j.SetActivationState(true);
        _castDue = true;
    }

    // The ground found by the step's ray cast: later sub-steps measure against its plane.
    private bool _castDue, _planeValid;
    private Vector3 _planePoint, _planeNormal;
    private Collider? _planeCollider;

    /// <summary>
    /// Distance from the suspension top along −up to the ground. The ray is cast once per step (a
    /// little longer than the travel); the sub-steps after it measure against the plane it hit,
    /// which is exact on flat ground and saves three quarters of the casts.
    /// </summary>
    private bool FindGround(PhysicsWorld world, RigidBody j, Vector3 top, Vector3 up, out Collider? ground, out Vector3 normal, out float distance)
    {
        var reach = _suspensionDistance + _radius;
        if (_castDue)
        {
            _castDue = false;
            _planeValid = world.WheelCast(top, -up, reach + 0.25f, j, out _planeCollider, out _planeNormal, out var d) && _planeNormal.Y >= -0.1f;
            if (_planeValid) _planePoint = top - up * d;
        }
        ground = _planeCollider;
        normal = _planeNormal;
        distance = 0;
        if (!_planeValid || _planeCollider is null || !_planeCollider.Registered) return false;
        var along = Vector3.Dot(up, _planeNormal);
        if (along < 0.1f) return false;
        distance = Vector3.Dot(top - _planePoint, _planeNormal) / along;
        return distance >= 0 && distance <= reach;
    }

    // State carried from the suspension phase of a sub-step to its tyre phase.
    private bool _active;
    private Vector3 _fwdAxis, _contact, _normal, _springImpulse;
    private float _load;
    private RigidBody? _ground;

    /// <summary>
    /// First phase of a sub-step: cast, and work out the spring and damper force. Every wheel computes
    /// this from the same state before any is applied, so the order of the wheels does not tilt the body.
    /// </summary>
    internal void Suspend(float h)
    {
        _active = false;
        if (_body is null) return;
        var j = _body.J;
        if (!j.IsActive) return;
        var world = _body.World;
        var bodyRot = PhysicsMath.Q(j.Orientation);
        var top = PhysicsMath.V(j.Position) + Vector3.Transform(_localTop, bodyRot);
        var wheelRot = bodyRot * _localRotation;
        var up = Vector3.Transform(Vector3.UnitY, wheelRot);
        var forwardAxis = Vector3.Transform(Vector3.UnitZ, wheelRot);
        var inertia = Inertia;

        // Drive and brake act on the wheel whether or not it touches the ground.
        _omega += MotorTorque * h / inertia;
        if (!FindGround(world, j, top, up, out var ground, out var normal, out var distance))
        {
            _grounded = false;
            _length = _suspensionDistance;
            Brake(h, inertia);
            return;
        }
        _grounded = true;
        var length = Math.Clamp(distance - _radius, 0, _suspensionDistance);
        _length = length;
        var contact = top - up * distance;
        var groundBody = ground!.AttachedRigidbody?.Body?.J;
        var groundDynamic = groundBody is { MotionType: MotionType.Dynamic };

        // Suspension.
        var vPoint = PointVelocity(j, contact) - (groundBody is not null ? PointVelocity(groundBody, contact) : Vector3.Zero);
        var compressionSpeed = Vector3.Dot(vPoint, -up);
        var targetLength = _suspensionDistance * (1 - _targetPosition);
        var force = _sprungMass * world.Gravity.Length() + _spring * (targetLength - length) + _damper * compressionSpeed;
        force = Math.Max(0, force) * Math.Max(0, Vector3.Dot(normal, up));
        if (distance < _radius)
        {
            // Bottomed out: stop the approach at the hard point outright.
            var meff = EffectiveMass(j, top, up);
            force += Math.Max(0, compressionSpeed) * meff / h;
        }
        _active = true;
        _fwdAxis = forwardAxis;
        _contact = contact;
        _normal = normal;
        _load = force;
        _ground = groundDynamic ? groundBody : null;
        // Along the ground normal, like a contact: a tilted body gets no sideways push from its springs.
        _springImpulse = normal * (force * h);
        _hit = new WheelHit { Point = contact, Normal = normal, Force = force, Collider = ground };
    }

    /// <summary>Applies the spring impulse worked out by <see cref="Suspend"/>.</summary>
    internal void ApplySpring()
    {
        if (_active) Apply(_body!.J, _ground, _springImpulse, _contact);
    }

    // Tyre solve state for one sub-step (sequential impulses over all wheels of the world).
    private Vector3 _fwd, _side, _at;
    private float _mX, _mY, _accX, _accY, _limX, _limY, _brakeBudget, _slip0, _side0;
    private bool _locked, _gripping;

    /// <summary>Second phase of a sub-step: brake, then set up the tyre's friction directions.</summary>
    internal void BeginGrip(float h)
    {
        _gripping = false;
        if (_body is null) return;
        var inertia = Inertia;
        if (!_active) return;
        var fwd = _fwdAxis - _normal * Vector3.Dot(_fwdAxis, _normal);
        if (fwd.LengthSquared() < 1e-8f) { Brake(h, inertia); return; }
        _fwd = Vector3.Normalize(fwd);
        _side = Vector3.Normalize(Vector3.Cross(_normal, _fwd));
        _at = _contact + _normal * _forceAppPointDistance;
        var j = _body.J;
        _mX = EffectiveMass(j, _at, _fwd);
        _mY = EffectiveMass(j, _at, _side);
        _accX = _accY = 0;
        _gripping = true;

        // Brake: slow the wheel; what is left of the brake's impulse can hold it locked.
        _brakeBudget = Math.Max(0, BrakeTorque) * h;
        var spinMomentum = MathF.Abs(_omega) * inertia;
        if (spinMomentum <= _brakeBudget)
        {
            _omega = 0;
            _brakeBudget -= spinMomentum;
        }
        else
        {
            _omega -= MathF.Sign(_omega) * _brakeBudget / inertia;
            _brakeBudget = 0;
        }
    }

    /// <summary>
    /// One round of the tyre solve: the impulse that removes the contact patch's slip (forward with
    /// the wheel's spin, or with the wheel held by its brake), clamped to the grip in a friction
    /// ellipse. Rounds over all wheels converge like a contact solver.
    /// </summary>
    internal void IterateGrip(float h, bool first)
    {
        if (!_gripping) return;
        var j = _body!.J;
        var inertia = Inertia;
        var r = _radius;
        var vx = Vector3.Dot(PatchVelocity(j, h), _fwd);
        var vy = Vector3.Dot(PatchVelocity(j, h), _side);
        var slipVel = vx - _omega * r;
        if (first)
        {
            var lockedImpulse = -slipVel * _mX;
            // The tyre never passes on more than its grip, so a brake stronger than that holds the wheel still.
            var stickX = Math.Max(0, _forward.ExtremumValue * _forward.Stiffness) * _load * h;
            _locked = _omega == 0 && BrakeTorque > 0 && Math.Min(MathF.Abs(lockedImpulse), stickX) * r <= _brakeBudget;
        }
        var invMass = _locked ? 1 / _mX : 1 / _mX + r * r / inertia;
        var dx = -slipVel / invMass;
        var dy = -vy * _mY;
        if (first)
        {
            var speed = Math.Max(MathF.Abs(vx), 1f);
            _slip0 = slipVel;
            _side0 = vy;
            _limX = GripLimit(_forward, dx, invMass, slipVel, speed, _load * h);
            _limY = GripLimit(_sideways, dy, 1 / _mY, vy, speed, _load * h);
        }
        var totX = _accX + dx;
        var totY = _accY + dy;
        var e = Ratio(totX, _limX) + Ratio(totY, _limY);
        if (e > 1)
        {
            var k = float.IsPositiveInfinity(e) ? 0 : 1 / MathF.Sqrt(e);
            totX *= k;
            totY *= k;
        }
        var incX = totX - _accX;
        var incY = totY - _accY;
        _accX = totX;
        _accY = totY;
        if (!_locked) _omega -= incX * r / inertia;
        Apply(j, _ground, _fwd * incX + _side * incY, _at);
    }

    internal void EndGrip(float h)
    {
        if (!_gripping) return;
        var spd = Math.Max(MathF.Abs(Vector3.Dot(PatchVelocity(_body!.J, h), _fwd)), 1f);
        _hit.ForwardSlip = -_slip0 / spd;
        _hit.SidewaysSlip = _side0 / spd;
        _hit.ForwardDir = _fwd;
        _hit.SidewaysDir = _side;
    }

    /// <summary>
    /// The contact patch's velocity over the ground, including the gravity integrated after these
    /// impulses within the sub-step: grip must already hold against it, or a parked vehicle would
    /// creep by g·h every step.
    /// </summary>
    private Vector3 PatchVelocity(RigidBody j, float h)
    {
        var v = PointVelocity(j, _contact) - (_hit.Collider?.AttachedRigidbody?.Body?.J is { } gb ? PointVelocity(gb, _contact) : Vector3.Zero);
        if (j.AffectedByGravity) v += _body!.World.Gravity * h;
        return v;
    }

    /// <summary>
    /// The largest friction impulse the tyre gives: the full extremum grip while the needed impulse
    /// fits under it (the tyre sticks), otherwise the curve's value at the slip that would remain.
    /// </summary>
    private static float GripLimit(in WheelFrictionCurve curve, float needed, float invMass, float slipVel, float speed, float loadImpulse)
    {
        var stick = Math.Max(0, curve.ExtremumValue * curve.Stiffness) * loadImpulse;
        if (MathF.Abs(needed) <= stick) return stick;
        var residual = Math.Max(0, MathF.Abs(slipVel) - stick * invMass);
        return curve.GripLimit(residual / speed) * loadImpulse;
    }

    private static float Ratio(float impulse, float limit) =>
        impulse == 0 ? 0 : limit <= 0 ? float.PositiveInfinity : impulse * impulse / (limit * limit);

    private void Brake(float h, float inertia)
    {
        var brake = Math.Max(0, BrakeTorque) * h / inertia;
        _omega = MathF.Abs(_omega) <= brake ? 0 : _omega - MathF.Sign(_omega) * brake;
        _omega = Math.Clamp(_omega, -500f, 500f);
    }

    internal void FinishStep(float dt)
    {
        _spin = (_spin + _omega * dt) % (2 * MathF.PI);
        if (!_grounded) _hit = default;
    }

    private static Vector3 PointVelocity(RigidBody b, Vector3 point) =>
        PhysicsMath.V(b.Velocity) + Vector3.Cross(PhysicsMath.V(b.AngularVelocity), point - PhysicsMath.V(b.Position));

    /// <summary>The mass the body presents to an impulse along <paramref name="dir"/> at <paramref name="point"/>.</summary>
    private static float EffectiveMass(RigidBody b, Vector3 point, Vector3 dir)
    {
        ref var data = ref b.Data;
        var r = point - PhysicsMath.V(b.Position);
        var rxn = PhysicsMath.J(Vector3.Cross(r, dir));
        var t = JVector.Transform(rxn, data.InverseInertiaWorld);
        var k = 1 / b.Mass + Vector3.Dot(PhysicsMath.V(rxn), PhysicsMath.V(t));
        return k > 0 ? 1 / k : 0;
    }

    private static void Apply(RigidBody b, RigidBody? ground, Vector3 impulse, Vector3 point)
    {
        if (impulse.LengthSquared() == 0) return;
        var i = PhysicsMath.J(impulse);
        var p = PhysicsMath.J(point);
        b.ApplyImpulse(i, p, false);
        if (ground is not null) ground.ApplyImpulse(-i, p);
    }
}
