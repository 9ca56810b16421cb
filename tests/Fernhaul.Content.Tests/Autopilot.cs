using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Content.Tests;

/// <summary>
/// Test driver: steers the truck along waypoints (pure pursuit) and holds a cruising speed with
/// the rear wheels' motor torque, braking when it runs fast. Stands in for a player.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public List<Vector3> waypoints = new();
    public float cruise = 7f;
    public float lookAhead = 9f;
    public float torque = 2600f;
    public float maxSteer = 32f;

    private int _next;

    public Vector3 Target => waypoints[Math.Min(_next, waypoints.Count - 1)];

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody>()!;
        var wheels = GetComponentsInChildren<WheelCollider>();
        var pos = Transform.Position;
        while (_next < waypoints.Count - 1 && Flat(waypoints[_next] - pos).Length() < lookAhead) _next++;
        var to = Transform.InverseTransformPoint(Target);
        var steer = Math.Clamp(MathF.Atan2(to.X, MathF.Max(0.1f, to.Z)) * 180 / MathF.PI, -maxSteer, maxSteer);
        var speed = Vector3.Dot(body.Velocity, Transform.Forward);
        var slow = MathF.Abs(steer) > 20 ? 0.6f : 1f;
        if (GetComponent<VehicleController>() is { } controller)
        {
            // Through the vehicle's own controls, as a player would drive.
            controller.SteerInput = steer / maxSteer;
            controller.GasInput = speed < cruise * slow ? 1f : 0f;
            controller.BrakeInput = speed > cruise * slow + 1.5f ? 0.6f : 0f;
            return;
        }
        var drive = speed < cruise * slow ? torque : 0f;
        var brake = speed > cruise * slow + 1.5f ? 3000f : 0f;
        foreach (var w in wheels)
        {
            var front = w.Transform.LocalPosition.Z > 0;
            if (front) w.SteerAngle = steer;
            else w.MotorTorque = drive;
            w.BrakeTorque = brake;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
