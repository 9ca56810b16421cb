using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Kits.Tests.Vehicles;

/// <summary>Steering a person can follow a road with: quick at junction pace, calm at top speed.</summary>
public class SteeringTests
{
    // The demo truck (4.2 m wheelbase, 30 km/h top) on level ground, its steering key held from straight ahead.
    [Theory]
    [InlineData(8f, 15f, 40f)]   // a yard: a right-angle turn within six seconds
    [InlineData(15f, 25f, 45f)]  // a junction: within four seconds
    [InlineData(30f, 20f, 35f)]  // top speed: a bend, never a spin
    public void Holding_a_steering_key_turns_the_truck_at_a_rate_fit_for_its_speed(float kmh, float leastRate, float mostRate)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 50f };
        Fernhaul.Kits.Vehicles.DrivingDemo.Parts p = null!;
        host.LoadScene(s => p = Fernhaul.Kits.Vehicles.DrivingDemo.Build(s));
        p.Controls.Enabled = false;
        var truck = p.Truck;
        // Facing away from the demo's hill, onto the level.
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        void Hold(float speed)
        {
            truck.GasInput = truck.Speed < speed ? 0.7f : 0f;
            truck.BrakeInput = truck.Speed > speed + 1.5f ? 0.3f : 0f;
            host.Step();
        }
        for (var i = 0; i < 50 * 15 && truck.Speed < kmh - 0.5f; i++) Hold(kmh);
        for (var i = 0; i < 25; i++) Hold(kmh);

        float Heading() { var f = truck.Transform.Forward; return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI; }
        truck.SteerInput = 1;
        // The wheels are at their lock for the speed within 0.4 s.
        for (var i = 0; i < 20; i++) Hold(kmh);
        var lockNow = truck.SteerAngle;
        Hold(kmh);
        Assert.Equal(lockNow, truck.SteerAngle, 0.5f);

        var from = Heading();
        for (var i = 0; i < 50; i++) Hold(kmh);
        var rate = MathF.Abs(MathF.IEEERemainder(Heading() - from, 360f));
        Assert.InRange(rate, leastRate, mostRate);
    }
}
