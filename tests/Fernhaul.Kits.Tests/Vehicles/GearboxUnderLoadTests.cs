using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Kits.Tests.Vehicles;

public class GearboxUnderLoadTests
{
    // The truck's own body drag stands in for a load it pulls: 0.25 per second on 5 t is about the
    // drag of a 1.2 t car with drag 1 on the hitch.
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    public void Under_a_heavy_load_at_full_throttle_the_box_only_shifts_up_keeps_pulling_and_settles_in_the_gear_that_holds_the_load(float loadDrag)
    {
        using var p = new Proving();
        var t = p.Truck;
        t.Rigidbody.Drag = loadDrag;
        t.GasInput = 1;
        var gears = new List<int> { t.CurrentGear };
        var torqueLost = 0;
        var frame = 0;
        var speeds = new List<float>();
        p.Run(40, () =>
        {
            frame++;
            if (gears[^1] != t.CurrentGear) gears.Add(t.CurrentGear);
            // Once the throttle is open the wheels never go without drive, shifting or not.
            if (t.Throttle > 0.99f && t.Wheels.Sum(w => w.WheelCollider.MotorTorque) <= 0f) torqueLost++;
            if (frame > 60 * 30) speeds.Add(t.Speed);
        });

        Assert.Equal(gears.Distinct().Order(), gears);                  // never back down: no hunting
        Assert.Equal(0, torqueLost);
        Assert.False(t.ChangingGear);
        Assert.InRange(speeds.Max() - speeds.Min(), 0f, 0.5f);           // a steady pull over the last 10 s
        // Not lugging in too high a gear: faster than the gear below it runs.
        var settled = gears[^1];
        Assert.True(t.Speed > t.GearTopSpeed(settled - 1) * 0.9f, $"{t.Speed} km/h in gear {settled}");
    }

    [Fact]
    public void Leaving_mud_at_full_throttle_the_box_shifts_up_on_the_road()
    {
        using var p = new Proving();
        var t = p.Truck;
        void Grip(float stiffness)
        {
            foreach (var w in t.Wheels)
            {
                var f = w.ForwardFriction;
                f.Stiffness = stiffness;
                w.ForwardFriction = f;
            }
        }
        // Mud: the driven wheels spin all the way up to the top of first gear.
        Grip(0.12f);
        t.GasInput = 1;
        var spun = false;
        p.Run(4, () => spun |= t.Wheels.Any(w => w.WheelCollider.GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) > 0.3f));
        Assert.True(spun);
        Grip(1f);
        p.Run(5);
        Assert.True(t.CurrentGear > 0, $"still in gear {t.CurrentGear} at {t.Speed} km/h");
        Assert.True(t.Speed > t.GearTopSpeed(0) * 1.1f, $"{t.Speed} km/h");
    }

    [Fact]
    public void A_vehicle_that_is_not_controllable_rolls_free_without_engine_braking()
    {
        float SpeedAfterCoasting(bool canControl, float engineBraking)
        {
            using var p = new Proving();
            var t = p.Truck;
            t.EngineBraking = engineBraking;
            t.GasInput = 1;
            p.Run(8);
            t.GasInput = 0;
            t.CanControl = canControl;
            p.Run(4);
            return t.Speed;
        }
        var free = SpeedAfterCoasting(false, 0f);
        Assert.True(free > 25f, $"rolled down to {free} km/h");
        Assert.Equal(free, SpeedAfterCoasting(false, 4000f), 0.05f);
        var braked = SpeedAfterCoasting(true, 4000f);
        Assert.True(braked < free - 5f, $"engine braking only brought it to {braked} against {free} km/h");
    }
}
