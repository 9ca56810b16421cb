using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Towing;
using Xunit.Abstractions;
using static Fernhaul.Scenarios.MissionSteps;
using Fernhaul.Testing;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Towing;

/// <summary>
/// The mud of the west road's climb in the baked Map 1 scene: truck 0 driven into it without low
/// gear or differential lock sticks fast; the winch fixed to the post above it pulls it out.
/// </summary>
public class Map1WinchPlayTests(ITestOutputHelper output)
{
    private static readonly Road West = Map1World.West;

    private sealed record Stuck(Autoplay.AutoplayRun Run, Vehicle Truck, OffroadCarController Extras)
    {
        public HeadlessHost Host => Run.Host;
    }

    [Fact]
    public void A_truck_stuck_in_the_west_mud_is_pulled_out_at_constant_speed_while_the_drag_button_is_held()
    {
        var s = StuckInTheMud();
        using var run = s.Run;
        var host = s.Host;
        var truck = s.Truck;
        var winch = WinchLogic.Instance.Present("the winch");
        // The driver takes over from here.
        run.Session.Release();
        var (_, road, along, offset) = Map1Winch.Posts[0];
        var post = Map1Winch.PostPosition(road, along, offset);

        // Arm the winch, then touch the post on screen: the cable is fixed where the camera's ray meets it.
        host.Tap(InScene.Object("WinchButton").Require<Button>());
        Assert.True(winch.Armed);
        var camera = Camera.Main.Present("the main camera");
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
        Assert.Equal(truck.Transform.Descendant(WinchLogic.OutletName).Position, cable.Positions[0]);
        Assert.Equal(winch.HitPoint, cable.Positions[1]);

        // Held: pulled at 0.8 m/s, out of the mud.
        var outlet = truck.Transform.Descendant(WinchLogic.OutletName);
        float Gap() => Vector3.Distance(outlet.Position, winch.HitPoint);
        var drag = winch.dragButton.Wired();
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

        // Let go: the pulling stops (the driver holds the handbrake), the cable stays fixed.
        host.PointerUp(1);
        host.KeyDown(Key.Space);
        host.Step();
        Assert.False(winch.Dragging);
        var released = Gap();
        host.StepSeconds(3);
        Assert.True(winch.Attached);
        Assert.True(Gap() > released - 0.3f, $"still pulled after the button was let go: {released} -> {Gap()}");
    }

    /// <summary>The post is tapped in whatever view the player has switched to, not only the chase view.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_winch_post_is_tapped_through_the_view_on_screen(int switches)
    {
        var s = StuckInTheMud();
        using var run = s.Run;
        var host = s.Host;
        var winch = WinchLogic.Instance.Present("the winch");
        run.Session.Release();
        var (_, road, along, offset) = Map1Winch.Posts[0];
        var post = Map1Winch.PostPosition(road, along, offset);
        var chase = Camera.Main;
        for (var i = 0; i < switches; i++) { host.Tap(InScene.Object("CameraButton").Require<Button>()); host.Step(); }
        host.Tap(InScene.Object("WinchButton").Require<Button>());
        Assert.True(winch.Armed);
        var view = Camera.AtScreenPoint(new Vector2(host.Runtime.ScreenWidth / 2f, host.Runtime.ScreenHeight / 2f)).Present("the camera drawing the screen's middle");
        Assert.NotSame(chase, view);
        // The player turns the view until the post is in sight.
        view.Transform.Position = post + new Vector3(0, 12, -14);
        view.Transform.LookAt(post);
        var onScreen = view.WorldToScreenPoint(post + Vector3.UnitY * (Map1Winch.PostHeight - 0.5f));
        Assert.True(onScreen.Z > 0 && onScreen.X > 0 && onScreen.X < host.Runtime.ScreenWidth && onScreen.Y > 0 && onScreen.Y < host.Runtime.ScreenHeight,
            $"the post is off the {view.Name} view: {onScreen}");
        host.Tap(new Vector2(onScreen.X, onScreen.Y), id: 3);
        Assert.True(winch.Attached, $"a touch in the {view.Name} view did not fix the cable");
        Assert.InRange(Vector3.Distance(Flat(winch.HitPoint), Flat(post)), 0, Map1Winch.PostWidth);
    }

    [Fact]
    public void Low_gear_gets_a_stuck_truck_out_of_the_west_mud_slowly_and_low_gear_from_the_start_crosses_it()
    {
        var s = StuckInTheMud();
        using (s.Run)
        {
            var mudEnd = Map1World.MudStretches.First(m => m.Name == "Mud West").To;
            s.Host.Tap(Running.Hud.lowButton.Wired());
            var start = s.Host.Runtime.Time.GameTime;
            var outOfMud = s.Run.PlayUntil(() => Along(s.Truck) - 4 > mudEnd + 1, 50 * 120);
            output.WriteLine(FormattableString.Invariant($"stuck, then low gear: out in {s.Host.Runtime.Time.GameTime - start:0.0} s"));
            Assert.True(outOfMud, $"low gear did not get the truck out ({Along(s.Truck)} m)");
        }

        // Truck 0 in low gear from the yard: through the mud and on up the road.
        using var fresh = StartMission(out var truck);
        Assert.True(fresh.PlayUntil(() => !fresh.Session.View.BriefingShown, 50 * 5), "the briefing stayed up");
        fresh.Host.Tap(Running.Hud.lowButton.Wired());
        Assert.True(fresh.Session.View.LowGearOn);
        Assert.True(fresh.PlayUntil(() => Along(truck) > 170, 50 * 150), $"low gear stopped at {Along(truck)} m");
    }

    // ---- set-up ----------------------------------------------------------------------------------

    /// <summary>
    /// Truck 0 on the yard for the delivery to the landing, with the drive pilot on its way up the west
    /// road: a driver who leaves LOW, DIFF and the winch alone.
    /// </summary>
    private static Autoplay.AutoplayRun StartMission(out Vehicle truck)
    {
        var run = Autoplay.AutoplayRun.Start(11);
        var pilot = run.Pilot<Fernhaul.Autoplay.DrivePilot>();
        pilot.UsesOffroadControls = false;
        pilot.UsesWinch = false;
        truck = run.Session.View.Vehicle.Present("the player's vehicle");
        Assert.Equal(VehicleType.Ural_1, truck.vehicleType);
        return run;
    }

    /// <summary>Drives truck 0 into the west mud with neither low gear nor the differential lock, until it stands.</summary>
    private Stuck StuckInTheMud()
    {
        var run = StartMission(out var truck);
        var extras = truck.Require<OffroadCarController>();
        var drive = truck.Require<VehicleController>();
        Assert.True(run.PlayUntil(() => extras.inDirt, 50 * 90), "the truck never reached the mud");
        var standing = 0;
        var stuck = run.PlayUntil(() => (standing = drive.Speed < 1f ? standing + 1 : 0) > 150, 50 * 60);
        output.WriteLine(FormattableString.Invariant($"stuck at {Along(truck):0.0} m along the west road"));
        Assert.True(stuck, "the truck crossed the mud without help");
        Assert.True(extras.inDirt);
        return new Stuck(run, truck, extras);
    }

    private static float Along(Vehicle truck) => West.Closest(new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)).Along;
}
