using System.Numerics;
using Fernhaul.Content.Towing;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Missions;
using Fernhaul.Towing;
using Xunit.Abstractions;
using static Fernhaul.Scenarios.MissionSteps;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Towing;

/// <summary>
/// The tow hitch of Map 1's evacuation under load in the baked scene: the tow truck is driven out to
/// the car on a scripted line, backed onto it, its controls tapped through the event system, and
/// the car towed at the truck's top speed. (The mission played to a win by its pilot is in the
/// autoplay's tests.)
/// </summary>
public class Map1EvacuationPlayTests(ITestOutputHelper output)
{
    private sealed record Towing(Autoplay.AutoplayRun Run, EvacuationMission Mission, VehicleController Drive, TowController Tow, CarEvacuation Car)
    {
        public HeadlessHost Host => Run.Host;
    }

    [Fact]
    public void The_towed_car_stays_on_the_hitch_and_the_ground_round_the_west_road_at_top_speed()
    {
        // Home at full throttle: the truck's top speed.
        var t = CoupleAtLanding(homeCruise: 12f);
        using var run = t.Run;
        var host = t.Host;
        var hitch = t.Tow.jointPosition.Wired();
        var hook = t.Car.hookPos.Wired();
        var rest = Vector3.Distance(hitch.Position, hook.Position);
        float worstStretch = 0, highest = float.MinValue, lowest = float.MaxValue, fastest = 0, top = 0, leastUpright = 1;
        // The gear box under the tow load: a shift undone within two seconds is hunting.
        var shifts = new List<(double At, int Gear)> { (0, t.Drive.CurrentGear) };
        var hunts = 0;
        var home = run.PlayUntil(() =>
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
            fastest = MathF.Max(fastest, t.Car.rb.Wired().Velocity.Length());
            top = MathF.Max(top, t.Drive.Speed);
            leastUpright = MathF.Min(leastUpright, Vector3.Dot(t.Car.Transform.Up, Vector3.UnitY));
            return t.Tow.car is null;
        }, 50 * 400);

        Log(t, "home");
        output.WriteLine(FormattableString.Invariant(
            $"worst joint stretch {worstStretch:0.000} m, car clearance {lowest:0.00}..{highest:0.00} m, fastest car {fastest:0.0} m/s, car tilted at most {MathF.Acos(leastUpright) * 180 / MathF.PI:0} degrees, truck top {top:0.0} km/h, {shifts.Count - 1} shifts, {hunts} undone within 2 s"));
        Assert.False(home, "the car came off the hitch");
        Assert.Equal(Fernhaul.Autoplay.AutoplayOutcome.Won, run.Result.Outcome);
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
        using (var host = BakedContent.Host().OpenMission(8, 1f / 50f).TapBriefingOk())
        {
            var mission = Assert.IsType<EvacuationMission>(MissionSteps.Mission);
            var car = mission.RequireInChildren<CarEvacuation>();
            host.Step();
            AssertGuidedTo(mission, car.Transform);
            // One chase camera, switched by the camera manager and following the tow truck.
            var chase = Assert.IsType<ChaseCamera>(Running.Cameras.cameras[0]);
            Assert.Same(mission.PlayerVehicle().Transform, chase.Target);
            // The map shows the truck and the car where they stand.
            host.Tap(Running.Hud.mapButton.Wired());
            var map = (Fernhaul.Hud.MapPopup)Running.Hud.mapPopup.Present("the map popup");
            Assert.NotNull(map.TargetMark);
            Assert.NotNull(map.PlayerMark);
            Assert.True(map.TargetMark.GameObject.ActiveInHierarchy && map.PlayerMark.GameObject.ActiveInHierarchy);
            Assert.Equal(Flat(car.Transform.Position), Flat(map.TargetMark.Position));
            Assert.Equal(Flat(mission.PlayerVehicle().Transform.Position), Flat(map.PlayerMark.Position));
        }

        var t = CoupleAtLanding();
        using (t.Run)
        {
            t.Host.Step();
            AssertGuidedTo(t.Mission, t.Mission._destinationPoint.Wired().Transform);
        }
    }

    /// <summary>The arrow points at <paramref name="goal"/> and the overhead map marks it and the truck.</summary>
    private static void AssertGuidedTo(EvacuationMission mission, Transform goal)
    {
        var arrow = Running.Game.arrow.Wired();
        Assert.True(arrow.ActiveInHierarchy);
        var toGoal = Vector3.Normalize(Flat(goal.Position - arrow.Transform.Position));
        Assert.True(Vector3.Dot(Vector3.Normalize(Flat(arrow.Transform.Forward)), toGoal) > 0.99f, "the arrow does not point at " + goal.Name);
        // What a pilot reads off the arrow is the way on the ground, not its raised tip.
        var read = Assert.NotNull(new Fernhaul.Autoplay.PlayerView().Arrow);
        Assert.True(read.Y == 0 && Vector3.Dot(read, toGoal) > 0.99f, $"the arrow reads {read}");
        var map = (Fernhaul.Hud.MapPopup)Running.Hud.mapPopup.Present("the map popup");
        Assert.True(map.inited);
        Assert.Same(mission.PlayerVehicle().Transform, map.Player);
        Assert.Same(goal, map.Target);
    }

    // ---- the way there -------------------------------------------------------------------------

    /// <summary>
    /// Starts the evacuation with its pilot: out along the west road to the landing, round the car,
    /// backed in reverse onto its front and ATTACH tapped, then forward gear again. The pilot drives
    /// home at <paramref name="homeCruise"/> m/s when played on.
    /// </summary>
    private Towing CoupleAtLanding(float homeCruise = Fernhaul.Autoplay.DrivePilot.Cruise)
    {
        var run = Autoplay.AutoplayRun.Start(8);
        var pilot = run.Pilot<Fernhaul.Autoplay.TowPilot>();
        pilot.HomeCruise = homeCruise;
        var mission = Assert.IsType<EvacuationMission>(Running.Missions.CurrentMission);
        var truck = mission.PlayerVehicle();
        var t = new Towing(run, mission, truck.Require<VehicleController>(), truck.Require<TowController>(),
            mission.RequireInChildren<CarEvacuation>());
        var flag = t.Car.newTarget.Wired().GameObject;
        Assert.False(flag.ActiveSelf);
        Assert.False(t.Tow.attachCar.Wired().Interactable);

        var coupled = run.PlayUntil(() => pilot.Homeward, 50 * 300);
        Log(t, "coupled at the landing");
        Assert.True(coupled, $"the pilot did not couple the car ({pilot.Trouble})");
        Assert.Same(t.Car, t.Tow.car);
        Assert.Equal(EvacuationState.Coupled, t.Car.State);
        Assert.Equal(TowController.DETACH, t.Tow.attachCarText.Wired().Text);
        Assert.False(t.Car.halo.Wired().ActiveInHierarchy);
        // The flag over the garage shows where to take the car.
        Assert.True(flag.ActiveInHierarchy);
        Assert.True(flag.Transform.IsChildOf(mission._destinationPoint.Wired().Transform));
        Assert.False(t.Drive.Reverse);
        return t;
    }

    private void Log(Towing t, string what) => output.WriteLine(FormattableString.Invariant(
        $"{t.Host.Runtime.Time.GameTime,6:0.0} s {what}: truck {t.Drive.Transform.Position} yaw {t.Drive.Transform.EulerAngles.Y:0}, car {t.Car.Transform.Position}"));
}
