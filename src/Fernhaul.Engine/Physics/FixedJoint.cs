/*
 * Holds two bodies together with a ball socket for position and a fixed angle for orientation,
 * which Joint builds, checks and removes as a pair.
 */
using Jitter2.Dynamics.Constraints;

namespace Fernhaul.Engine;

/// <summary>Welds this body to the connected body (or to the world) in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? _socket;
    private FixedAngle? _angle;

    private protected override void Build(PhysicsBody a, PhysicsBody? b, float dt)
    {
        var w = JoinedWorld.Jitter;
        _socket = w.CreateConstraint<BallSocket>(a.J, Other(b));
        // Anchored at body A's current position, so each rebuild takes the pose of that moment as
        // the weld.
        _socket.Initialize(a.J.Position);
        _angle = w.CreateConstraint<FixedAngle>(a.J, Other(b));
        _angle.Initialize();
    }

    private protected override bool ConstraintsValid() => _socket is { IsValid: true } && _angle is { IsValid: true };

    private protected override void RemoveJitterConstraints()
    {
        // Joint also calls this before anything is built, so null or already invalid constraints
        // are skipped.
        if (_socket is { IsValid: true }) JoinedWorld.Jitter.Remove(_socket);
        if (_angle is { IsValid: true }) JoinedWorld.Jitter.Remove(_angle);
        _socket = null;
        _angle = null;
    }

    internal override void MotionTypeChanged(Rigidbody rb)
    {
        // Discards accumulated impulses, which were solved for the old motion type.
        _socket?.ResetWarmStart();
        _angle?.ResetWarmStart();
    }
}
