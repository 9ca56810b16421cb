using System.Numerics;
using Fernhaul.Engine;
using Xunit.Abstractions;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

public class TowStabilityTests(ITestOutputHelper output)
{
    // With the car's own drag of 1 the truck, at full throttle, pulls it at about 15 km/h in its
    // fourth gear; without it the truck reaches its top speed of 30 km/h, the harder test of the hitch.
    [Theory]
    [InlineData(1f, 13f)]
    [InlineData(0f, 25f)]
    public void A_towed_car_behind_a_truck_driving_a_loop_at_full_throttle_stays_on_the_hitch_and_the_ground(float carDrag, float expectedTopSpeed)
    {
        using var f = new TowFixture();
        f.Truck.MaxSpeed = 30;
        f.TapAttach();
        f.Host.StepSeconds(1);
        Assert.True(f.IsCoupled);
        f.Car.rb.Wired().Drag = carDrag;
        var joint = f.Tow.joint1.Wired();
        var limit = joint.LinearLimit.Limit;

        // A lap of a 40 m circle to the right, then a hard stop.
        var centre = new Vector3(40, 0, 0);
        var waypoint = 0;
        Vector3 Point(int i)
        {
            var a = MathF.PI - i * MathF.PI / 12f; // from the truck's start, clockwise seen from above
            return centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 40f;
        }
        float worstStretch = 0, lowest = float.MaxValue, highest = float.MinValue, fastest = 0, topTruck = 0, leastUp = 1;
        var frames = 0;
        for (; waypoint < 24 && frames < 60 * 240; frames++)
        {
            var to = Point(waypoint + 1) - f.Truck.Transform.Position;
            to.Y = 0;
            if (to.Length() < 12f) waypoint++;
            var forward = f.Truck.Transform.TransformDirection(Vector3.UnitZ);
            var turn = MathF.Atan2(Vector3.Cross(forward, to).Y, Vector3.Dot(forward, to)) * 180f / MathF.PI;
            f.Truck.SteerInput = Math.Clamp(turn / 20f, -1f, 1f);
            f.Truck.GasInput = 1f;
            f.Host.Step();
            Sample();
        }
        f.Truck.GasInput = 0;
        f.Truck.BrakeInput = 1;
        for (var i = 0; i < 60 * 4; i++) { f.Host.Step(); Sample(); }

        void Sample()
        {
            var car = f.Car.Transform;
            worstStretch = MathF.Max(worstStretch, joint.AnchorSeparation - limit);
            lowest = MathF.Min(lowest, car.Position.Y);
            highest = MathF.Max(highest, car.Position.Y);
            fastest = MathF.Max(fastest, f.Car.rb.Wired().Velocity.Length());
            topTruck = MathF.Max(topTruck, f.Truck.Speed);
            leastUp = MathF.Min(leastUp, car.TransformDirection(Vector3.UnitY).Y);
        }

        output.WriteLine($"car drag {carDrag}: laps {waypoint / 24f:0.0} in {frames / 60f:0.0} s; truck top speed {topTruck:0.0} km/h; car fastest {fastest:0.00} m/s");
        output.WriteLine($"joint limit {limit:0.000} m; worst stretch beyond it {worstStretch:0.000} m");
        output.WriteLine($"car height {lowest:0.000} .. {highest:0.000} m; least up {leastUp:0.000}");
        Assert.Equal(24, waypoint);
        Assert.True(topTruck > expectedTopSpeed, $"top speed {topTruck}");
        Assert.True(f.IsCoupled);
        Assert.InRange(lowest, 0.4f, 1.2f);          // parked at 0.8: not through the ground
        Assert.InRange(highest, 0.4f, 1.5f);         // and never thrown up
        Assert.True(fastest < 15f, $"car speed {fastest}");
        Assert.True(leastUp > 0.8f, $"car tipped: up {leastUp}");
        Assert.True(worstStretch < 0.3f, $"stretch {worstStretch}");
    }
}
