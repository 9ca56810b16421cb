using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Tests.Missions;

/// <summary>
/// Drives a vehicle towards a point on the ground as a player would: when the scene's driving
/// controls drive this vehicle it holds their keys (gas, and left or right while the point lies
/// more than a few degrees off the nose, the brake once within the arrival radius); otherwise it
/// writes the same inputs into the vehicle controller. A body without a controller is given the
/// cruising speed directly.
/// </summary>
internal sealed class Autopilot : Behaviour
{
    public Vector3 Target;
    public float Speed = 8f;
    public float ArrivalRadius = 1f;

    /// <summary>Degrees off the nose within which the wheels stay straight.</summary>
    public float DeadZone = 3f;

    public bool Arrived { get; private set; }

    /// <summary>Puts an autopilot on <paramref name="vehicle"/>, headed for <paramref name="target"/>.</summary>
    public static Autopilot Drive(Component vehicle, Vector3 target)
    {
        var pilot = vehicle.GetComponent<Autopilot>() ?? vehicle.GameObject.AddComponent<Autopilot>();
        pilot.Target = target;
        pilot.Arrived = false;
        pilot.Enabled = true;
        return pilot;
    }

    protected override void OnLateFrame()
    {
        var to = Target - Transform.Position;
        to.Y = 0;
        Arrived = to.Length() <= ArrivalRadius;
        var forward = Transform.TransformDirection(Vector3.UnitZ);
        forward.Y = 0;
        var turn = MathF.Atan2(Vector3.Cross(forward, to).Y, Vector3.Dot(forward, to)) * 180f / MathF.PI;

        var controller = GetComponent<VehicleController>();
        if (controller)
        {
            var controls = GameObject.FindFirst<DrivingControls>();
            if (controls && controls!.Controller == controller)
            {
                var input = GameObject.Runtime.Input;
                input.SetKey(Key.W, !Arrived);
                input.SetKey(Key.S, Arrived);
                input.SetKey(Key.D, !Arrived && turn > DeadZone);
                input.SetKey(Key.A, !Arrived && turn < -DeadZone);
                return;
            }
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

    protected override void OnDisabled()
    {
        var input = GameObject.Runtime.Input;
        foreach (var key in new[] { Key.W, Key.S, Key.A, Key.D }) input.SetKey(key, false);
    }
}
