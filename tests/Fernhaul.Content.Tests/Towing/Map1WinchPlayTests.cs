using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Towing;
using Xunit.Abstractions;
using static Fernhaul.Content.Tests.Map1Play;

namespace Fernhaul.Content.Tests.Towing;

/// <summary>
/// The mud of the west road's climb in the baked Map 1 scene: truck 0 driven into it without low
/// gear or differential lock sticks fast; the winch fixed to the post above it pulls it out.
/// </summary>
public class Map1WinchPlayTests(ITestOutputHelper output)
{
    private static readonly Road West = Map1World.West;

    private sealed record Stuck(HeadlessHost Host, Vehicle Truck, OffroadCarController Extras, Autopilot Pilot);

    [Fact]
    public void A_truck_stuck_in_the_west_mud_is_pulled_out_at_constant_speed_while_the_drag_button_is_held()
    {
        var s = StuckInTheMud();
        using var host = s.Host;
        var truck = s.Truck;
        var winch = WinchLogic.Instance!;
        var (_, road, along, offset) = Map1Winch.Posts[0];
        var post = Map1Winch.PostPosition(road, along, offset);

        // Arm the winch, then touch the post on screen: the cable is fixed where the camera's ray meets it.
        host.Tap(GameObject.Find("WinchButton")!.GetComponent<Button>()!);
        Assert.True(winch.Armed);
        var camera = Camera.Main!;
        var onScreen = camera.WorldToScreenPoint(post + Vector3.UnitY * (Map1Winch.PostHeight - 0.5f));
        Assert.InRange(onScreen.X, 0, host.Runtime.ScreenWidth);
        Assert.InRange(onScreen.Y, 0, host.Runtime.ScreenHeight);
        host.Tap(new Vector2(onScreen.X, onScreen.Y), id: 3);
        Assert.True(winch.Attached, "the touch did not fix the cable");
        Assert.InRange(Vector3.Distance(Flat(winch.HitPoint), Flat(post)), 0, Map1Winch.PostWidth);

        // The cable is drawn from the truck's outlet to the post.
        var list = new DrawList();
        new RenderCollector().Collect(camera, list);
        var cable = Assert.Single(list.Lines, l => l.GameObject == winch.GameObject);
        Assert.Equal(truck.Transform.FindDeep(WinchLogic.OutletName)!.Position, cable.Positions[0]);
        Assert.Equal(winch.HitPoint, cable.Positions[1]);

        // Held: pulled at 0.8 m/s, out of the mud.
        var outlet = truck.Transform.FindDeep(WinchLogic.OutletName)!;
        float Gap() => Vector3.Distance(outlet.Position, winch.HitPoint);
        var drag = winch.dragButton!;
        host.Press(drag, pointerId: 1);
        Assert.True(winch.Dragging);
        var mudEnd = Map1World.MudStretches.First(m => m.Name == "Mud West").To;
        var startGap = Gap();
        var start = host.Runtime.Time.GameTime;
        var rates = new List<float>();
        var last = Gap();
        var outOfMud = host.StepUntil(() =>
        {
            var gap = Gap();
            rates.Add((last - gap) / host.FrameTime);
            last = gap;
            return Along(truck) - 4 > mudEnd + 1;
        }, 50 * 90);
        var pulled = startGap - Gap();
        var seconds = (float)(host.Runtime.Time.GameTime - start);
        output.WriteLine(FormattableString.Invariant($"pulled {pulled:0.0} m in {seconds:0.0} s; rate {rates.Skip(5).Min():0.000}..{rates.Skip(5).Max():0.000} m/s"));
        Assert.True(outOfMud, $"still in the mud at {Along(truck)} m");
        Assert.False(s.Extras.inDirt);
        Assert.InRange(pulled / seconds, WinchLogic.PullSpeed * 0.9f, WinchLogic.PullSpeed * 1.05f);
        Assert.All(rates.Skip(5), r => Assert.InRange(r, WinchLogic.PullSpeed * 0.8f, WinchLogic.PullSpeed * 1.1f));

        // Let go: the pulling stops (the driver holds the brake), the cable stays fixed.
        host.PointerUp(1);
        host.Step();
        Assert.False(winch.Dragging);
        truck.GetComponent<VehicleController>()!.BrakeInput = 1;
        var released = Gap();
        host.StepSeconds(3);
        Assert.True(winch.Attached);
        Assert.True(Gap() > released - 0.3f, $"still pulled after the button was let go: {released} -> {Gap()}");
    }

    [Fact]
    public void Low_gear_gets_a_stuck_truck_out_of_the_west_mud_slowly_and_low_gear_from_the_start_crosses_it()
    {
        var s = StuckInTheMud();
        using (var host = s.Host)
        {
            var mudEnd = Map1World.MudStretches.First(m => m.Name == "Mud West").To;
            Fernhaul.Hud.GUIManager.Instance!.lowButton!.OnClick.Invoke();
            s.Pilot.Enabled = true;
            var start = host.Runtime.Time.GameTime;
            var outOfMud = host.StepUntil(() => Along(s.Truck) - 4 > mudEnd + 1, 50 * 120);
            output.WriteLine(FormattableString.Invariant($"stuck, then low gear: out in {host.Runtime.Time.GameTime - start:0.0} s"));
            Assert.True(outOfMud, $"low gear did not get the truck out ({Along(s.Truck)} m)");
        }

        // Truck 0 in low gear from the yard: through the mud and on up the road.
        using var fresh = StartMission(out var truck, out var pilot);
        Fernhaul.Hud.GUIManager.Instance!.lowButton!.OnClick.Invoke();
        pilot.Enabled = true;
        Assert.True(fresh.StepUntil(() => Along(truck) > 170, 50 * 150), $"low gear stopped at {Along(truck)} m");
    }

    // ---- set-up ----------------------------------------------------------------------------------

    /// <summary>Truck 0 on the yard (the delivery to the landing), its autopilot on the way up the west road (not yet driving).</summary>
    private static HeadlessHost StartMission(out Vehicle truck, out Autopilot pilot)
    {
        var host = Map1Play.Start(11, out var mission);
        truck = mission._currentVehicle!;
        Assert.Equal(VehicleType.Ural_1, truck.vehicleType);
        pilot = truck.GameObject.AddComponent<Autopilot>();
        pilot.cruise = 9;
        // Round the yard's east side to its west gate, then up the west road.
        pilot.waypoints.AddRange([new(10, 0, 16), new(20, 0, 15), new(27, 0, 6), new(24, 0, -4), new(12, 0, -7), new(-5, 0, -4), new(-30, 0, 3)]);
        pilot.waypoints.AddRange(West.Points.Select(p => new Vector3(p.X, 0, p.Y)));
        pilot.Enabled = false;
        return host;
    }

    /// <summary>Drives truck 0 into the west mud with neither low gear nor the differential lock, until it stands.</summary>
    private Stuck StuckInTheMud()
    {
        var host = StartMission(out var truck, out var pilot);
        var extras = truck.GetComponent<OffroadCarController>()!;
        var drive = truck.GetComponent<VehicleController>()!;
        pilot.Enabled = true;
        Assert.True(host.StepUntil(() => extras.inDirt, 50 * 90), "the truck never reached the mud");
        var standing = 0;
        var stuck = host.StepUntil(() => (standing = drive.Speed < 1f ? standing + 1 : 0) > 150, 50 * 60);
        output.WriteLine(FormattableString.Invariant($"stuck at {Along(truck):0.0} m along the west road"));
        Assert.True(stuck, "the truck crossed the mud without help");
        Assert.True(extras.inDirt);
        pilot.Enabled = false;
        drive.GasInput = 0;
        return new Stuck(host, truck, extras, pilot);
    }

    private static float Along(Vehicle truck) => West.Closest(new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)).Along;
}
