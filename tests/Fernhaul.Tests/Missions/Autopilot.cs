using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Tests.Missions;

/// <summary>
/// Drives a vehicle towards a point on the ground: every physics step it turns the body to face the
/// point and gives it the cruising speed along the ground, until it is within the arrival radius.
/// </summary>
internal sealed class Autopilot : Behaviour
{
    public Vector3 Target;
    public float Speed = 12f;
    public float ArrivalRadius = 0.5f;

    public bool Arrived { get; private set; }

    /// <summary>Puts an autopilot on <paramref name="vehicle"/>, headed for <paramref name="target"/>.</summary>
    public static Autopilot Drive(Component vehicle, Vector3 target, float speed = 12f)
    {
        var pilot = vehicle.GetComponent<Autopilot>() ?? vehicle.GameObject.AddComponent<Autopilot>();
        pilot.Target = target;
        pilot.Speed = speed;
        pilot.Arrived = false;
        return pilot;
    }

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null) return;
        var to = Target - Transform.Position;
        to.Y = 0;
        var vertical = body.Velocity.Y;
        if (to.Length() <= ArrivalRadius)
        {
            Arrived = true;
            body.Velocity = new Vector3(0, vertical, 0);
            return;
        }
        var dir = Vector3.Normalize(to);
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = new Vector3(dir.X * Speed, vertical, dir.Z * Speed);
    }
}
