using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// Lets the connected body turn about one axis through an anchor, optionally within limits and
/// driven by a motor. Anchor and axis are in this object's local space; the angle is measured
/// from the pose the joint was created in.
/// </summary>
public sealed class HingeJoint : Joint
{
    [Serialized] private Vector3 _anchor;
    [Serialized] private Vector3 _axis = Vector3.UnitX;
    [Serialized] private bool _useLimits;
    [Serialized] private JointLimits _limits = new() { Min = -45, Max = 45 };
    [Serialized] private bool _useMotor;
    [Serialized] private JointMotor _motor;

    private BallSocket? _socket;
    private HingeAngle? _hinge;
    private AngularMotor? _angularMotor;

    public Vector3 Anchor { get => _anchor; set { _anchor = value; Dirty = true; } }

    public Vector3 Axis { get => _axis; set { _axis = value; Dirty = true; } }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; Dirty = true; } }

    public JointLimits Limits { get => _limits; set { _limits = value; Dirty = true; } }

    public bool UseMotor { get => _useMotor; set => _useMotor = value; }

    public JointMotor Motor { get => _motor; set => _motor = value; }

    /// <summary>Current hinge angle in degrees, from the pose at creation.</summary>
    public float Angle => _hinge is { IsValid: true } h ? h.Angle.Degree : 0f;

    private Vector3 WorldAxis
    {
        get
        {
            var a = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX;
            return Transform.TransformDirection(a);
        }
    }

    private protected override void Build(PhysicsBody a, PhysicsBody? b, float dt)
    {
        var w = JoinedWorld.Jitter;
        var axis = PhysicsMath.J(WorldAxis);
        _socket = w.CreateConstraint<BallSocket>(a.J, Other(b));
        _socket.Initialize(PhysicsMath.J(WorldAnchorA(_anchor)));
        _hinge = w.CreateConstraint<HingeAngle>(a.J, Other(b));
        var limit = _useLimits
            ? AngularLimit.FromDegree(Math.Min(_limits.Min, _limits.Max), Math.Max(_limits.Min, _limits.Max))
            : AngularLimit.Full;
        _hinge.Initialize(axis, limit);
        _hinge.LimitSoftness = ConfigurableJoint.FirmAngularSoftness;
        _hinge.LimitBias = ConfigurableJoint.FirmAngularBias;
        _angularMotor = w.CreateConstraint<AngularMotor>(a.J, Other(b));
        _angularMotor.Initialize(axis, axis);
    }

    private protected override void Refresh(PhysicsBody a, PhysicsBody? b, float dt)
    {
        if (_angularMotor is null) return;
        // Jitter2's motor drives body 2 relative to body 1 about the axis; ours turns the connected body.
        _angularMotor.TargetVelocity = _useMotor ? -_motor.TargetVelocity * Euler.Deg2Rad : 0;
        _angularMotor.MaximumTorque = _useMotor ? Math.Max(0, _motor.Force) : 0;
    }

    private protected override bool ConstraintsValid() =>
        _socket is { IsValid: true } && _hinge is { IsValid: true } && _angularMotor is { IsValid: true };

    private protected override void RemoveJitterConstraints()
    {
        var w = JoinedWorld.Jitter;
        if (_socket is { IsValid: true }) w.Remove(_socket);
        if (_hinge is { IsValid: true }) w.Remove(_hinge);
        if (_angularMotor is { IsValid: true }) w.Remove(_angularMotor);
        _socket = null;
        _hinge = null;
        _angularMotor = null;
    }

    internal override void MotionTypeChanged(Rigidbody rb)
    {
        _socket?.ResetWarmStart();
        _hinge?.ResetWarmStart();
    }
}
