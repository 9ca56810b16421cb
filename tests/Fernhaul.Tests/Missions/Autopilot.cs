using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Tests.Missions;

/// <summary>
/// Drives a vehicle towards a point on the ground through its controller's inputs, as a player on
/// the pedals would: full gas, steering towards the point, and the brake once within the arrival
/// radius. A body without a vehicle controller is given the cruising speed directly.
/// </summary>
internal sealed class Autopilot : Behaviour
{
    public Vector3 Target;
    public float Speed = 8f;
    public float ArrivalRadius = 1f;

    public bool Arrived { get; private set; }

    /// <summary>Puts an autopilot on <paramref name="vehicle"/>, headed for <paramref name="target"/>.</summary>
    public static Autopilot Drive(Component vehicle, Vector3 target)
    {
        var pilot = vehicle.GetComponent<Autopilot>() ?? vehicle.GameObject.AddComponent<Autopilot>();
        pilot.Target = target;
        pilot.Arrived = false;
        return pilot;
    }

    protected override void OnPhysicsStep()
    {
        var to = Target - Transform.Position;
        to.Y = 0;
        Arrived = to.Length() <= ArrivalRadius;
        var controller = GetComponent<VehicleController>();
        if (controller)
        {
            var forward = Transform.TransformDirection(Vector3.UnitZ);
            forward.Y = 0;
            var turn = MathF.Atan2(Vector3.Cross(forward, to).Y, Vector3.Dot(forward, to)) * 180f / MathF.PI;
            controller!.SteerInput = Math.Clamp(turn / 25f, -1f, 1f);
            controller.GasInput = Arrived ? 0f : 1f;
            controller.BrakeInput = Arrived ? 1f : 0f;
            return;
        }
        var body = GetComponent<Rigidbody>();
        if (body is null) return;
        var dir = Arrived ? Vector3.Zero : Vector3.Normalize(to);
        body.Velocity = new Vector3(dir.X * Speed, body.Velocity.Y, dir.Z * Speed);
    }
}
