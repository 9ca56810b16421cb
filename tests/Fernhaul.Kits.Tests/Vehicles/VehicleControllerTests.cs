/*
 * Drives a simulated truck and checks what comes out: speed, gear, direction, position and the
 * values on its wheel colliders. Each test makes its own Proving, sets inputs on the truck, lets
 * time pass with Run or the host's Step and StepUntil, and then asserts, since the outcome shows
 * in the frames played after an input is set. Motion is held to ranges, while gears and grip
 * values are compared exactly.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Testing;

namespace Fernhaul.Kits.Tests.Vehicles;

public class VehicleControllerTests
{
    [Fact]
    public void Truck_reaches_its_top_speed_and_no_more_shifting_up_through_every_gear_then_stops_and_shifts_down_under_the_brake()
    {
        using var p = new Proving();
        var t = p.Truck;
        Assert.Equal(30f, t.MaxSpeed);
        t.GasInput = 1;
        var gears = new List<int> { t.CurrentGear };
        var top = 0f;
        var sawShift = false;
        p.Run(20, () =>
        {
            // A gear is added when it differs from the last one recorded, so hunting such as 2, 3,
            // 2, 3 leaves extra entries and fails the exact list below.
            if (gears[^1] != t.CurrentGear) gears.Add(t.CurrentGear);
            sawShift |= t.ChangingGear;
            top = Math.Max(top, t.Speed);
        });
        Assert.Equal([0, 1, 2, 3, 4, 5], gears);
        Assert.True(sawShift);
        Assert.InRange(top, 29.5f, 30.5f);
        Assert.InRange(t.Speed, 29.5f, 30.5f);

        t.GasInput = 0;
        t.BrakeInput = 1;
        var start = p.Position.Z;
        Assert.True(p.Host.StepUntil(() => t.Speed < 0.3f, 150), $"still at {t.Speed} km/h after 2.5 s");
        // From 30 km/h, about 8.3 m/s, an even stop over the allowed 2.5 s covers about 10.4 m.
        Assert.InRange(p.Position.Z - start, 3f, 12f);      // firm: 30 km/h to rest in well under 12 m
        // Checked as soon as the truck is below 0.3 km/h: the brake is still pressed, and holding
        // it at rest engages reverse, as the next test shows.
        Assert.Equal(0, t.CurrentGear);
        Assert.False(t.Reverse);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_gas_brings_it_back_to_forward()
    {
        using var p = new Proving();
        var t = p.Truck;
        t.BrakeInput = 1;
        p.Run(8);
        Assert.True(t.Reverse);
        Assert.Equal(-1, t.Direction);
        Assert.True(p.Position.Z < -10f);
        // ForwardSpeed is signed, so the lower bound is the reverse limit with 0.5 to spare: a
        // factor of 0.5 on 30 km/h would give -15.5.
        Assert.InRange(t.ForwardSpeed, -t.MaxSpeed * t.ReverseSpeedFactor - 0.5f, -10f);

        t.BrakeInput = 0;
        t.GasInput = 1;                                     // gas brakes while rolling back, then drives forward
        p.Run(5);
        Assert.False(t.Reverse);
        Assert.True(t.ForwardSpeed > 5f);
    }

    [Fact]
    public void With_the_reverse_flag_set_by_the_game_the_gas_drives_backwards()
    {
        using var p = new Proving();
        var t = p.Truck;
        t.AutomaticGear = false;
        t.CurrentGear = 1;
        t.Reverse = true;
        t.GasInput = 1;
        p.Run(5);
        Assert.True(t.ForwardSpeed < -5f);
        Assert.Equal(1, t.CurrentGear);
    }

    [Fact]
    public void Climbs_a_moderate_hill_and_the_handbrake_or_the_idle_hold_keeps_it_there()
    {
        using var p = new Proving(rampDegrees: 15);
        var t = p.Truck;
        t.GasInput = 1;
        p.Run(14);
        Assert.True(p.Position.Y > 5f, $"only reached y = {p.Position.Y}");
        Assert.True(t.ForwardSpeed > 4f);

        t.HandbrakeInput = 1;                               // the gas stays pressed: crane work holds the handbrake
        // Time to come to rest before the reference position is taken, otherwise the stopping
        // distance would count as slipping.
        p.Run(3);
        var parked = p.Position;
        p.Run(5);
        Assert.True(Vector3.Distance(parked, p.Position) < 0.05f);

        t.HandbrakeInput = 0;
        t.GasInput = 0;
        p.Run(5);
        // Still measured from the first parked position, so 0.1 m covers creep under the handbrake
        // and the idle hold together.
        Assert.True(Vector3.Distance(parked, p.Position) < 0.1f);
    }

    [Fact]
    public void Full_lock_at_top_speed_turns_without_tipping()
    {
        using var p = new Proving();
        var t = p.Truck;
        t.GasInput = 1;
        p.Run(12);
        // Up.Y is the cosine of the tilt, 1 when level; the 0.95 limit is about 18 degrees. The
        // lowest value over both steering directions is kept.
        var minUp = 1f;
        var heading = t.Transform.Forward;
        t.SteerInput = 1;
        p.Run(4, () => minUp = Math.Min(minUp, t.Transform.Up.Y));
        // Taken before the steering swings the other way. The dot product is the cosine of the
        // heading change, so below 0.5 means more than 60 degrees.
        var turned = Vector3.Dot(heading, t.Transform.Forward);
        t.SteerInput = -1;
        p.Run(2, () => minUp = Math.Min(minUp, t.Transform.Up.Y));
        Assert.True(minUp > 0.95f, $"tipped to up.y = {minUp}");
        Assert.True(turned < 0.5f, $"turned only to cos = {turned}");
    }

    [Fact]
    public void Differential_lock_gives_each_collider_its_kept_forward_curve_times_the_factor_and_changes_nothing_else()
    {
        using var p = new Proving();
        var t = p.Truck;
        foreach (var w in t.Wheels)
        {
            var f = w.ForwardFriction; f.Stiffness = 0.6f; w.ForwardFriction = f;   // mud grip, written by the game
            var s = w.SidewaysFriction; s.Stiffness = 0.7f; w.SidewaysFriction = s;
        }
        p.Host.Step(2);
        var off = t.Wheels.Select(w => (w.WheelCollider.ForwardFriction, w.WheelCollider.SidewaysFriction)).ToArray();
        Assert.All(off, c => Assert.Equal(0.6f, c.ForwardFriction.Stiffness));

        t.DiffLock = true;
        p.Host.Step(2);
        var on = t.Wheels.Select(w => (w.WheelCollider.ForwardFriction, w.WheelCollider.SidewaysFriction)).ToArray();
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(0.6f * VehicleController.DiffLockGripFactor, on[i].ForwardFriction.Stiffness);
            // Stiffness is blanked on both sides so that the comparison covers the rest of the
            // curve.
            Assert.Equal(off[i].ForwardFriction with { Stiffness = 0 }, on[i].ForwardFriction with { Stiffness = 0 });
            Assert.Equal(off[i].SidewaysFriction, on[i].SidewaysFriction);
        }
        Assert.All(t.Wheels, w => Assert.Equal(0.6f, w.ForwardFriction.Stiffness));   // the kept curve is not touched

        // Unlocking must bring back exactly 0.6, so the factor may not build up in the kept curve.
        t.DiffLock = false;
        p.Host.Step(2);
        Assert.All(t.Wheels, w => Assert.Equal(0.6f, w.WheelCollider.ForwardFriction.Stiffness));
    }

    /// <summary>Writes a brake torque on the front wheel colliders every frame, as mud does.</summary>
    private sealed class FrontBrakeWriter : Behaviour
    {
        public VehicleController? Truck;
        protected override void OnFrame()
        {
            if (Truck is null) return;
            Truck.FrontLeftWheel.Wired().WheelCollider.BrakeTorque = 100000;
            Truck.FrontRightWheel.Wired().WheelCollider.BrakeTorque = 100000;
        }
    }

    [Fact]
    public void A_brake_torque_the_game_writes_on_wheel_colliders_every_frame_holds_the_wheels_against_the_engine()
    {
        // Plays the same six seconds in a fresh Proving each time, so the two results differ only
        // by the brake writer. The limit is relative: 20 m free would allow less than 10 m braked.
        float Distance(bool braked)
        {
            using var p = new Proving();
            if (braked) new GameObject("Mud").AddComponent<FrontBrakeWriter>().Truck = p.Truck;
            p.Truck.GasInput = 1;
            p.Run(6);
            return p.Position.Z;
        }
        var free = Distance(false);
        var braked = Distance(true);
        Assert.True(braked < free * 0.5f, $"braked {braked} m against free {free} m");
    }

    [Fact]
    public void A_vehicle_that_is_not_controllable_ignores_its_inputs()
    {
        using var p = new Proving();
        p.Truck.CanControl = false;
        p.Truck.GasInput = 1;
        p.Truck.SteerInput = 1;
        p.Run(3);
        Assert.True(p.Truck.Speed < 0.5f);
        Assert.Equal(0f, p.Truck.FrontLeftWheel.Wired().WheelCollider.SteerAngle);
    }
}
