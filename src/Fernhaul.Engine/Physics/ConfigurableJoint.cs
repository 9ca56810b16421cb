using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// A joint whose six axes are each locked, limited or free, in a frame given by
/// <see cref="Axis"/> (X) and <see cref="SecondaryAxis"/> (Y) in this body's space, with
/// Z = X × Y. Used for tow hitches and ropes.
/// </summary>
/// <remarks>
/// <para><b>Anchors.</b> <see cref="Anchor"/> is in this object's space, <see cref="ConnectedAnchor"/>
/// in the connected body's (or the world's when there is none). With
/// <see cref="AutoConfigureConnectedAnchor"/> the connected anchor is set, when the joint is made,
/// to where the anchor is. Both may change at run time; the linear constraints follow at the next
/// step and angular references are kept.</para>
/// <para><b>Linear.</b> All three axes locked: the anchors are held together. Locked axes on their
/// own: the connected anchor is held on the plane through the anchor across that axis. Limited
/// axes share one limit: with one limited axis the anchors may part by up to the limit along it;
/// with two or three the anchors may part by up to the limit in any direction (a sphere; with two
/// limited axes and a free third the free axis is capped by the limit too). A
/// <see cref="LinearLimitSpring"/> with a spring makes that limit soft.</para>
/// <para><b>Angular.</b> Twist about X between <see cref="LowAngularXLimit"/> and
/// <see cref="HighAngularXLimit"/>; swing of the X axis within an elliptical cone of
/// <see cref="AngularYLimit"/> (turning about Y) by <see cref="AngularZLimit"/> (turning about Z).
/// Angles are measured from the bodies' relative pose when the joint was made. A locked swing axis
/// is held within half a degree; a free one within 179°.</para>
/// <para><b>Drives.</b> Position drives along X, Y and Z pull the connected anchor towards the anchor
/// with a spring and damper, each capped at its maximum force (a cap of 0 leaves the drive idle).</para>
/// <para>While neither body is dynamic nothing is solved; warm starting is reset whenever a body's
/// kinematic flag changes, so bodies released from kinematic together get no kick.</para>
/// </remarks>
public sealed class ConfigurableJoint : Joint
{
    [Serialized] private Vector3 _anchor;
    [Serialized] private Vector3 _connectedAnchor;
    [Serialized] private Vector3 _axis = Vector3.UnitX;
    [Serialized] private Vector3 _secondaryAxis = Vector3.UnitY;
    [Serialized] private bool _autoConfigureConnectedAnchor = true;
    [Serialized] private ConfigurableJointMotion _xMotion, _yMotion, _zMotion;
    [Serialized] private ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free,
        _angularYMotion = ConfigurableJointMotion.Free, _angularZMotion = ConfigurableJointMotion.Free;
    [Serialized] private SoftJointLimit _linearLimit;
    [Serialized] private SoftJointLimitSpring _linearLimitSpring;
    [Serialized] private SoftJointLimit _lowAngularXLimit, _highAngularXLimit, _angularYLimit, _angularZLimit;
    [Serialized] private JointDrive _xDrive, _yDrive, _zDrive;

    private readonly List<Constraint> _linear = new();
    private readonly List<Constraint> _angular = new();
    private DistanceLimit? _distance;
    private BallSocket? _socket;
    private bool _linearDirty, _angularDirty, _anchorsMoved;
    private float _softDt = -1;

    /// <summary>
    /// Softness and bias for angular limits: Jitter2's defaults let a swinging body run several
    /// degrees past a limit over a few steps; these stop it within about a step.
    /// </summary>
    internal const float FirmAngularSoftness = 1e-4f, FirmAngularBias = 0.2f;

    // ---- settings ---------------------------------------------------------------------------

    public Vector3 Anchor { get => _anchor; set { _anchor = value; _anchorsMoved = true; } }

    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; _anchorsMoved = true; } }

    public bool AutoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set { _autoConfigureConnectedAnchor = value; Dirty = true; } }

    public Vector3 Axis { get => _axis; set { _axis = value; Dirty = true; } }

    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Dirty = true; } }

    public ConfigurableJointMotion XMotion { get => _xMotion; set { _xMotion = value; _linearDirty = true; } }
    public ConfigurableJointMotion YMotion { get => _yMotion; set { _yMotion = value; _linearDirty = true; } }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set { _zMotion = value; _linearDirty = true; } }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set { _angularXMotion = value; _angularDirty = true; } }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set { _angularYMotion = value; _angularDirty = true; } }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set { _angularZMotion = value; _angularDirty = true; } }

    public SoftJointLimit LinearLimit { get => _linearLimit; set { _linearLimit = value; _linearDirty = true; } }

    public SoftJointLimitSpring LinearLimitSpring { get => _linearLimitSpring; set { _linearLimitSpring = value; _softDt = -1; } }

    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set { _lowAngularXLimit = value; _angularDirty = true; } }
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set { _highAngularXLimit = value; _angularDirty = true; } }
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set { _angularYLimit = value; _angularDirty = true; } }
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set { _angularZLimit = value; _angularDirty = true; } }

    public JointDrive XDrive { get => _xDrive; set => _xDrive = value; }
    public JointDrive YDrive { get => _yDrive; set => _yDrive = value; }
    public JointDrive ZDrive { get => _zDrive; set => _zDrive = value; }

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => WorldAnchorA(_anchor);

    /// <summary>The connected anchor in world space.</summary>
    public Vector3 WorldConnectedAnchor => ConnectedBody is { } cb ? cb.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

    // ---- building -----------------------------------------------------------------------------

    /// <summary>The joint frame in world space: X, Y and Z axes.</summary>
    private (Vector3 X, Vector3 Y, Vector3 Z) Frame()
    {
        var x = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX;
        var y = _secondaryAxis - x * Vector3.Dot(_secondaryAxis, x);
        if (y.LengthSquared() < 1e-10f) y = Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var rot = Transform.Rotation;
        return (Vector3.Transform(x, rot), Vector3.Transform(y, rot), Vector3.Transform(z, rot));
    }

    private protected override void Build(PhysicsBody a, PhysicsBody? b, float dt)
    {
        if (_autoConfigureConnectedAnchor)
        {
            var world = WorldAnchorA(_anchor);
            _connectedAnchor = b is null ? world : b.Root.InverseTransformPoint(world);
        }
        BuildLinear(a, b);
        BuildAngular(a, b);
        _softDt = -1;
    }

    private void BuildLinear(PhysicsBody a, PhysicsBody? b)
    {
        RemoveList(_linear);
        _distance = null;
        _socket = null;
        _linearDirty = false;
        _anchorsMoved = false;
        var w = JoinedWorld.Jitter;
        var (fx, fy, fz) = Frame();
        var axes = new[] { (fx, _xMotion), (fy, _yMotion), (fz, _zMotion) };
        var pa = PhysicsMath.J(WorldAnchorA(_anchor));
        var pb = PhysicsMath.J(WorldAnchorB(b, _connectedAnchor));
        var body2 = Other(b);

        if (_xMotion == ConfigurableJointMotion.Locked && _yMotion == ConfigurableJointMotion.Locked && _zMotion == ConfigurableJointMotion.Locked)
        {
            _socket = w.CreateConstraint<BallSocket>(a.J, body2);
            _socket.Initialize(pa);
            _socket.Anchor2 = pb;
            _linear.Add(_socket);
            return;
        }
        var limited = 0;
        foreach (var (_, m) in axes) if (m == ConfigurableJointMotion.Limited) limited++;
        var limit = Math.Max(0, float.IsFinite(_linearLimit.Limit) ? _linearLimit.Limit : 0);
        foreach (var (axis, m) in axes)
        {
            if (m == ConfigurableJointMotion.Locked || (m == ConfigurableJointMotion.Limited && limited == 1))
            {
                var plane = w.CreateConstraint<PointOnPlane>(a.J, body2);
                var range = m == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : new Jitter2.Dynamics.Constraints.LinearLimit(-limit, limit);
                plane.Initialize(PhysicsMath.J(axis), pa, pb, range);
                _linear.Add(plane);
            }
        }
        if (limited >= 2)
        {
            _distance = w.CreateConstraint<DistanceLimit>(a.J, body2);
            _distance.Initialize(pa, pb, new Jitter2.Dynamics.Constraints.LinearLimit(-1f, limit));
            _distance.TargetDistance = 0; // the limit then bounds the anchors' separation itself
            _linear.Add(_distance);
        }
    }

    private void BuildAngular(PhysicsBody a, PhysicsBody? b)
    {
        RemoveList(_angular);
        _angularDirty = false;
        var w = JoinedWorld.Jitter;
        var body2 = Other(b);
        var (fx, fy, _) = Frame();
        var x = PhysicsMath.J(fx);
        const ConfigurableJointMotion locked = ConfigurableJointMotion.Locked, free = ConfigurableJointMotion.Free;

        if (_angularXMotion == locked && _angularYMotion == locked && _angularZMotion == locked)
        {
            var fixedAngle = w.CreateConstraint<FixedAngle>(a.J, body2);
            fixedAngle.Initialize();
            _angular.Add(fixedAngle);
            return;
        }
        if (_angularYMotion == locked && _angularZMotion == locked)
        {
            // Only the twist may move: a hinge about X.
            var hinge = w.CreateConstraint<HingeAngle>(a.J, body2);
            hinge.Initialize(x, TwistLimit());
            hinge.LimitSoftness = FirmAngularSoftness;
            hinge.LimitBias = FirmAngularBias;
            _angular.Add(hinge);
            return;
        }
        if (_angularXMotion != free)
        {
            var twist = w.CreateConstraint<TwistAngle>(a.J, body2);
            twist.Initialize(x, x, TwistLimit());
            _angular.Add(twist);
        }
        if (_angularYMotion != free || _angularZMotion != free)
        {
            var ly = SwingLimit(_angularYMotion, _angularYLimit);
            var lz = SwingLimit(_angularZMotion, _angularZLimit);
            if (MathF.Abs(ly.To.Radian - lz.To.Radian) < 1e-4f)
            {
                var round = w.CreateConstraint<ConeLimit>(a.J, body2);
                round.Initialize(x, ly);
                _angular.Add(round);
                return;
            }
            var cone = w.CreateConstraint<EllipticalConeLimit>(a.J, body2);
            // Turning about Z tilts X towards Y (the reference); turning about Y tilts it towards Z.
            cone.Initialize(x, PhysicsMath.J(fy), SwingLimit(_angularZMotion, _angularZLimit), SwingLimit(_angularYMotion, _angularYLimit));
            _angular.Add(cone);
        }
    }

    private AngularLimit TwistLimit()
    {
        if (_angularXMotion == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        if (_angularXMotion == ConfigurableJointMotion.Free) return AngularLimit.Full;
        var lo = Math.Clamp(_lowAngularXLimit.Limit, -177f, 177f);
        var hi = Math.Clamp(_highAngularXLimit.Limit, -177f, 177f);
        return AngularLimit.FromDegree(Math.Min(lo, hi), Math.Max(lo, hi));
    }

    private static AngularLimit SwingLimit(ConfigurableJointMotion motion, SoftJointLimit limit)
    {
        var degrees = motion switch
        {
            ConfigurableJointMotion.Locked => 0.5f,
            ConfigurableJointMotion.Free => 179f,
            _ => Math.Clamp(MathF.Abs(float.IsFinite(limit.Limit) ? limit.Limit : 0), 0.5f, 179f),
        };
        return new AngularLimit(JAngle.FromDegree(0), JAngle.FromDegree(degrees));
    }

    // ---- per step ------------------------------------------------------------------------------

    private protected override void Refresh(PhysicsBody a, PhysicsBody? b, float dt)
    {
        if (_angularDirty) BuildAngular(a, b);
        if (_linearDirty) BuildLinear(a, b);
        else if (_anchorsMoved)
        {
            // Anchors moved at run time: sockets and distance limits take new anchors in place,
            // planes are rebuilt; angular references stay.
            var pa = PhysicsMath.J(WorldAnchorA(_anchor));
            var pb = PhysicsMath.J(WorldAnchorB(b, _connectedAnchor));
            if (_linear.Count == 1 && _socket is not null) { _socket.Anchor1 = pa; _socket.Anchor2 = pb; _anchorsMoved = false; }
            else if (_linear.Count == 1 && _distance is not null) { _distance.Anchor1 = pa; _distance.Anchor2 = pb; _anchorsMoved = false; }
            else BuildLinear(a, b);
        }
        // Jitter2 scales constraint softness and bias by the whole step's rate, not the sub-step's
        // (measured: a hanging 1 t body stretches a 50 kN/m limit by m·g/k only with the full step here).
        var h = dt;
        if (_softDt != h)
        {
            _softDt = h;
            var soft = _linearLimitSpring.Spring > 0;
            var (softness, bias) = soft ? SoftConstraint.From(_linearLimitSpring.Spring, _linearLimitSpring.Damper, h)
                : (Constraint.DefaultLinearLimitSoftness, Constraint.DefaultLinearLimitBias);
            foreach (var c in _linear)
            {
                switch (c)
                {
                    case DistanceLimit d: d.Softness = softness; d.Bias = bias; break;
                    case PointOnPlane p when soft: p.Softness = softness; p.Bias = bias; break;
                }
            }
        }
    }

    /// <summary>Position drives, as capped spring-damper impulses each sub-step.</summary>
    internal override void SubStep(float h)
    {
        if (BodyA is null || _linear.Count == 0 && _angular.Count == 0) return;
        if (_xDrive.MaximumForce <= 0 && _yDrive.MaximumForce <= 0 && _zDrive.MaximumForce <= 0) return;
        var ja = BodyA.J;
        var jb = BodyB?.J;
        if (!ja.IsActive && jb is not { IsActive: true }) return;
        var rotA = PhysicsMath.Q(ja.Orientation);
        var pa = PhysicsMath.V(ja.Position) + Vector3.Transform(AnchorFromCentre(BodyA, _anchor), rotA);
        var pb = jb is null ? _connectedAnchor : PhysicsMath.V(jb.Position) + Vector3.Transform(AnchorFromCentre(BodyB!, _connectedAnchor), PhysicsMath.Q(jb.Orientation));
        var va = PointVelocity(ja, pa);
        var vb = jb is null ? Vector3.Zero : PointVelocity(jb, pb);
        var (fx, fy, fz) = Frame();
        var impulse = Vector3.Zero;
        impulse += DriveImpulse(_xDrive, fx, pa, pb, va, vb, h);
        impulse += DriveImpulse(_yDrive, fy, pa, pb, va, vb, h);
        impulse += DriveImpulse(_zDrive, fz, pa, pb, va, vb, h);
        if (impulse == Vector3.Zero) return;
        // Pull the connected anchor towards the anchor, and this body the other way.
        if (jb is not null && jb.MotionType == Jitter2.Dynamics.MotionType.Dynamic) jb.ApplyImpulse(PhysicsMath.J(impulse), PhysicsMath.J(pb));
        if (ja.MotionType == Jitter2.Dynamics.MotionType.Dynamic) ja.ApplyImpulse(PhysicsMath.J(-impulse), PhysicsMath.J(pa));
    }

    private static Vector3 AnchorFromCentre(PhysicsBody body, Vector3 local)
    {
        var scaled = local * body.Root.LossyScale;
        return scaled - body.Com;
    }

    private static Vector3 DriveImpulse(in JointDrive drive, Vector3 axis, Vector3 pa, Vector3 pb, Vector3 va, Vector3 vb, float h)
    {
        if (!(drive.MaximumForce > 0)) return Vector3.Zero;
        var offset = Vector3.Dot(pb - pa, axis);
        var speed = Vector3.Dot(vb - va, axis);
        var force = -drive.PositionSpring * offset - drive.PositionDamper * speed;
        force = Math.Clamp(force, -drive.MaximumForce, drive.MaximumForce);
        return axis * (force * h);
    }

    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody b, Vector3 p) =>
        PhysicsMath.V(b.Velocity) + Vector3.Cross(PhysicsMath.V(b.AngularVelocity), p - PhysicsMath.V(b.Position));

    private protected override bool ConstraintsValid()
    {
        foreach (var c in _linear) if (!c.IsValid) return false;
        foreach (var c in _angular) if (!c.IsValid) return false;
        return true;
    }

    private protected override void RemoveJitterConstraints()
    {
        RemoveList(_linear);
        RemoveList(_angular);
        _distance = null;
        _socket = null;
    }

    private void RemoveList(List<Constraint> list)
    {
        if (World is not null)
            foreach (var c in list)
                if (c.IsValid) World.Jitter.Remove(c);
        list.Clear();
    }

    internal override void MotionTypeChanged(Rigidbody rb)
    {
        foreach (var c in _linear) c.ResetWarmStart();
        foreach (var c in _angular) c.ResetWarmStart();
    }

    /// <summary>Distance between the two anchors now, for diagnostics and tests.</summary>
    public float AnchorSeparation => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);
}
