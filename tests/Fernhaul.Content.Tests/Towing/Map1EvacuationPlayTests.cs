using System.Numerics;
using Fernhaul.Content.Towing;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Missions;
using Fernhaul.Towing;
using Xunit.Abstractions;
using static Fernhaul.Content.Tests.Map1Play;

namespace Fernhaul.Content.Tests.Towing;

/// <summary>
/// The tow hitch of Map 1's evacuation under load in the baked scene: the tow truck is driven out to
/// the car on a scripted line, backed onto it, its controls tapped through the event system, and
/// the car towed at the truck's top speed. (The mission played to a win by its pilot is in the
/// autoplay's tests.)
/// </summary>
public class Map1EvacuationPlayTests(ITestOutputHelper output)
{
    private sealed record Towing(HeadlessHost Host, EvacuationMission Mission, VehicleController Drive, TowController Tow, CarEvacuation Car);

    [Fact]
    public void The_towed_car_stays_on_the_hitch_and_the_ground_round_the_west_road_at_top_speed()
    {
        var t = CoupleAtLanding();
        using var host = t.Host;
        var hitch = t.Tow.jointPosition!;
        var hook = t.Car.hookPos!;
        var rest = Vector3.Distance(hitch.Position, hook.Position);

        // To the yard and back at full throttle: the truck's top speed.
        var west = Map1World.West;
        var route = HomeRoute().Take(HomeRoute().Count() - 5)
            .Concat([new Vector3(10, 0, -8), new Vector3(22, 0, -2), new Vector3(22, 0, 6), new Vector3(12, 0, 11), new Vector3(-20, 0, 10), new Vector3(-45, 0, 6)])
            .Concat(west.Points.Select(p => new Vector3(p.X, 0, p.Y)).SkipLast(3)).ToList();
        Drive(t, cruise: 12f, route);
        float worstStretch = 0, highest = float.MinValue, lowest = float.MaxValue, fastest = 0, top = 0, leastUpright = 1;
        // The gear box under the tow load: a shift undone within two seconds is hunting.
        var shifts = new List<(double At, int Gear)> { (0, t.Drive.CurrentGear) };
        var hunts = 0;
        var back = host.StepUntil(() =>
        {
            if (t.Drive.CurrentGear != shifts[^1].Gear)
            {
                var now = host.Runtime.Time.GameTime;
                if (shifts.Count >= 2 && shifts[^2].Gear == t.Drive.CurrentGear && now - shifts[^1].At < 2) hunts++;
                shifts.Add((now, t.Drive.CurrentGear));
            }
            var car = t.Car.Transform.Position;
            var clearance = car.Y - Map1World.GroundAt(car.X, car.Z);
            worstStretch = MathF.Max(worstStretch, MathF.Abs(Vector3.Distance(hitch.Position, hook.Position) - rest));
            highest = MathF.Max(highest, clearance);
            lowest = MathF.Min(lowest, clearance);
            fastest = MathF.Max(fastest, t.Car.rb!.Velocity.Length());
            top = MathF.Max(top, t.Drive.Speed);
            leastUpright = MathF.Min(leastUpright, Vector3.Dot(t.Car.Transform.Up, Vector3.UnitY));
            return Vector3.Distance(Flat(t.Drive.Transform.Position), Flat(route[^1])) < 6 || t.Tow.car is null;
        }, 50 * 300);

        Log(t, "back");
        output.WriteLine(FormattableString.Invariant(
            $"worst joint stretch {worstStretch:0.000} m, car clearance {lowest:0.00}..{highest:0.00} m, fastest car {fastest:0.0} m/s, car tilted at most {MathF.Acos(leastUpright) * 180 / MathF.PI:0} degrees, truck top {top:0.0} km/h, {shifts.Count - 1} shifts, {hunts} undone within 2 s"));
        Assert.True(back, "the truck did not get back to the landing with the car");
        Assert.Same(t.Car, t.Tow.car);
        Assert.True(top > 0.9f * t.Drive.MaxSpeed, $"the truck never got near its top speed ({top} km/h)");
        Assert.InRange(worstStretch, 0, 0.75f);
        Assert.InRange(lowest, TowingContent.CarRootHeight - 0.6f, 10);
        Assert.InRange(highest, 0, TowingContent.CarRootHeight + 1.2f);
        Assert.InRange(fastest, 0, t.Drive.MaxSpeed / 3.6f + 4);
        Assert.InRange(leastUpright, MathF.Cos(30 * MathF.PI / 180), 1);
        Assert.Equal(0, hunts);
    }

    [Fact]
    public void The_arrow_and_the_map_lead_to_the_car_until_it_is_coupled_and_then_to_the_garage()
    {
        using (var host = Map1Play.Start(8, out var started))
        {
            var mission = Assert.IsType<EvacuationMission>(started);
            var car = mission.GetComponentInChildren<CarEvacuation>()!;
            host.Step();
            AssertGuidedTo(mission, car.Transform);
            // One chase camera, switched by the camera manager and following the tow truck.
            var chase = Assert.IsType<ChaseCamera>(Fernhaul.Cameras.CameraManager.Instance!.cameras[0]);
            Assert.Same(mission._currentVehicle!.Transform, chase.Target);
            // The map shows the truck and the car where they stand.
            host.Tap(Fernhaul.Hud.GUIManager.Instance!.mapButton!);
            var map = (Fernhaul.Hud.MapPopup)Fernhaul.Hud.GUIManager.Instance!.mapPopup!;
            Assert.True(map.TargetMark!.GameObject.ActiveInHierarchy && map.PlayerMark!.GameObject.ActiveInHierarchy);
            Assert.Equal(Flat(car.Transform.Position), Flat(map.TargetMark.Position));
            Assert.Equal(Flat(mission._currentVehicle!.Transform.Position), Flat(map.PlayerMark.Position));
        }

        var t = CoupleAtLanding();
        using (t.Host)
        {
            t.Host.Step();
            AssertGuidedTo(t.Mission, t.Mission._destinationPoint!.Transform);
        }
    }

    /// <summary>The arrow points at <paramref name="goal"/> and the overhead map marks it and the truck.</summary>
    private static void AssertGuidedTo(EvacuationMission mission, Transform goal)
    {
        var arrow = GameManager.Instance!.arrow!;
        Assert.True(arrow.ActiveInHierarchy);
        var toGoal = Vector3.Normalize(Flat(goal.Position - arrow.Transform.Position));
        Assert.True(Vector3.Dot(Vector3.Normalize(Flat(arrow.Transform.Forward)), toGoal) > 0.99f, "the arrow does not point at " + goal.Name);
        // What a pilot reads off the arrow is the way on the ground, not its raised tip.
        var read = new Fernhaul.Autoplay.PlayerView().Arrow!.Value;
        Assert.True(read.Y == 0 && Vector3.Dot(read, toGoal) > 0.99f, $"the arrow reads {read}");
        var map = (Fernhaul.Hud.MapPopup)Fernhaul.Hud.GUIManager.Instance!.mapPopup!;
        Assert.True(map.inited);
        Assert.Same(mission._currentVehicle!.Transform, map.Player);
        Assert.Same(goal, map.Target);
    }

    // ---- the way there -------------------------------------------------------------------------

    /// <summary>
    /// Starts the evacuation, drives the truck out along the west road to the landing, past the car,
    /// round on the pad and straight out on the car's line; backs it in reverse onto the car's front
    /// and taps ATTACH. The truck is in forward gear again at the end.
    /// </summary>
    private Towing CoupleAtLanding()
    {
        var host = Map1Play.Start(8, out var started);
        var mission = Assert.IsType<EvacuationMission>(started);
        var truck = mission._currentVehicle!;
        var t = new Towing(host, mission, truck.GetComponent<VehicleController>()!, truck.GetComponent<TowController>()!,
            mission.GetComponentInChildren<CarEvacuation>()!);
        // The west road's climb is muddy: the driver locks the differential first.
        host.Tap(Fernhaul.Hud.GUIManager.Instance!.diffButton!);
        Assert.True(truck.GetComponent<Fernhaul.Machines.OffroadCarController>()!.diffLock);

        var route = new List<Vector3> { new(-20, 0, 2) };
        route.AddRange(Map1World.West.Points.Select(p => new Vector3(p.X, 0, p.Y)));
        route.AddRange([OnLanding(0, 3), OnLanding(-12, 4)]);
        // A half circle of 9.25 m on the pad's far side, back past the car's side.
        for (var a = 10; a <= 180; a += 10)
        {
            var r = a * MathF.PI / 180;
            route.Add(OnLanding(-12 - 9.25f * MathF.Sin(r), -5.25f + 9.25f * MathF.Cos(r)));
        }
        route.AddRange([OnLanding(2, -14.5f), OnLanding(16, -10), OnLanding(22, -10), OnLanding(40, -10)]);
        var pilot = Drive(t, cruise: 7f, route);
        var staging = OnLanding(24, -10);
        var reached = host.StepUntil(() => Vector3.Distance(Flat(truck.Transform.Position), Flat(staging)) < 2.5f, 50 * 240);
        Log(t, "out at the landing");
        Assert.True(reached, "the truck did not get out to the landing");
        pilot.Enabled = false;
        Stop(t);

        var gear = truck.GetComponent<TowGear>()!;
        host.Tap(gear.gearBoxButton!);
        Assert.True(t.Drive.Reverse);
        var backing = truck.GameObject.AddComponent<Reverser>();
        backing.from = t.Car.hookPos!.Position;
        backing.along = t.Car.Transform.Forward;
        var attach = t.Tow.attachCar!;
        Assert.False(attach.Interactable);
        // The button comes alive when both tow tips touch the car.
        var touching = host.StepUntil(() => attach.Interactable, 50 * 60);
        Log(t, "backed onto the car");
        Assert.True(touching, "the tow tips never touched the car");
        backing.Enabled = false;
        Stop(t);
        Assert.Equal(TowController.ATTACH, t.Tow.attachCarText!.Text);
        var flag = t.Car.newTarget!.GameObject;
        Assert.False(flag.ActiveSelf);

        host.Tap(attach);
        host.Step(25);
        Assert.Same(t.Car, t.Tow.car);
        Assert.Equal(EvacuationState.Coupled, t.Car.State);
        Assert.Equal(TowController.DETACH, t.Tow.attachCarText!.Text);
        Assert.False(t.Car.halo!.ActiveInHierarchy);
        // The flag over the garage shows where to take the car.
        Assert.True(flag.ActiveInHierarchy);
        Assert.True(flag.Transform.IsChildOf(mission._destinationPoint!.Transform));
        host.Tap(gear.gearBoxButton!);
        Assert.False(t.Drive.Reverse);
        return t;
    }

    /// <summary>From the landing back along the west road to the yard, across it and down into the garage's area from the north.</summary>
    private static IEnumerable<Vector3> HomeRoute()
    {
        var pad = Map1World.Landing;
        return new[] { OnLanding(30, -8) }
            .Concat(Map1World.West.Points.Reverse().Where(p => pad.Outside(p) > 10).Select(p => new Vector3(p.X, 0, p.Y)))
            .Concat([new(-20, 0, 2), new(10, 0, 0), new(20, 0, -3), new(25.5f, 0, -10), new(27, 0, -20), new(27, 0, -45)]);
    }

    private static Autopilot Drive(Towing t, float cruise, IEnumerable<Vector3> route)
    {
        foreach (var old in t.Drive.GetComponents<Autopilot>()) old.Enabled = false;
        var pilot = t.Drive.GameObject.AddComponent<Autopilot>();
        pilot.cruise = cruise;
        pilot.waypoints.AddRange(route);
        return pilot;
    }

    private static void Stop(Towing t)
    {
        t.Drive.GasInput = 0;
        t.Drive.BrakeInput = 1;
        t.Host.StepUntil(() => t.Drive.Speed < 0.3f, 50 * 10);
        t.Drive.BrakeInput = 0;
    }

    private void Log(Towing t, string what) => output.WriteLine(FormattableString.Invariant(
        $"{t.Host.Runtime.Time.GameTime,6:0.0} s {what}: truck {t.Drive.Transform.Position} yaw {t.Drive.Transform.EulerAngles.Y:0}, car {t.Car.Transform.Position}"));

    private static Vector3 OnLanding(float x, float z)
    {
        var pad = Map1World.Landing;
        var p = pad.Center + Pad.Rotate(new Vector2(x, z), pad.Yaw);
        return new Vector3(p.X, pad.Height, p.Y);
    }

    /// <summary>Backs a vehicle along a line towards a point (pure pursuit about the rear axle), at walking pace.</summary>
    private sealed class Reverser : Behaviour
    {
        public Vector3 from, along;
        public float speed = 3f, lookAhead = 5f, rearAxle = -2.1f, wheelbase = 5f;

        protected override void OnPhysicsStep()
        {
            var drive = GetComponent<VehicleController>()!;
            var rear = Transform.TransformPoint(new Vector3(0, 0, rearAxle));
            var dir = Vector3.Normalize(new Vector3(along.X, 0, along.Z));
            var aim = from + dir * MathF.Max(0, Vector3.Dot(rear - from, dir) - lookAhead);
            var to = Transform.InverseTransformPoint(aim) - new Vector3(0, 0, rearAxle);
            // Backwards, steering towards the side the rear should swing to.
            var alpha = MathF.Atan2(to.X, MathF.Max(0.1f, -to.Z));
            var steer = MathF.Atan(2 * wheelbase * MathF.Sin(alpha) / lookAhead) * 180 / MathF.PI;
            drive.SteerInput = Math.Clamp(steer / drive.MaxSteerAngle, -1, 1);
            drive.GasInput = drive.Speed < speed ? 0.4f : 0f;
            drive.BrakeInput = drive.Speed > speed + 1.5f ? 0.5f : 0f;
        }
    }
}
