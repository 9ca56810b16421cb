using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Missions;
using Xunit.Abstractions;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests;

/// <summary>Canyon Creek as authored: its world, and its missions placed by the table's rules.</summary>
public class CanyonCreekTests
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check) => MapChecks.Built(CanyonCreek.Build, CanyonCreek.World, check);

    /// <summary>
    /// The rest of the table as played: the trucks are the map's own, the forwarder's haul comes
    /// within 5 % of what the rules ask and the tow truck's two legs within 10 %.
    /// </summary>
    [Fact]
    public void The_hauls_and_tows_match_the_rules_and_the_trucks_are_the_maps_own()
    {
        var rows = CanyonCreek.Table.Rows;
        var plan = Built((_, routes) => MapScenes.Plan(CanyonCreek.World, CanyonCreek.Table, routes, new GameObject("Anchors")));
        var bad = new List<string>();
        for (var i = 0; i < rows.Length; i++)
        {
            var (p, code) = (plan[i], rows[i].Code);
            if (rows[i].Vehicle.IsTruckType() && rows[i].Vehicle != VehicleType.AmericanTruck_1) bad.Add($"{i}: {rows[i].Vehicle}");
            var d = MissionRules.Difficulty(CanyonCreek.Table.Base, CanyonCreek.Table.Span, i, rows.Length);
            if (code == MissionCode.F && MathF.Abs(p.Route - MissionRules.ForwarderDistance(d)) > 0.05f * MissionRules.ForwarderDistance(d))
                bad.Add($"{i}: haul {p.Route:0} m for {MissionRules.ForwarderDistance(d):0} m");
            if (code == MissionCode.E)
            {
                var (car, garage) = MissionRules.Evacuation(d);
                var legs = p.Row.Note!.Split(' ').Where(w => float.TryParse(w, out _)).Select(float.Parse).ToArray();
                if (MathF.Abs(legs[0] - car) > 0.1f * car || MathF.Abs(legs[1] - garage) > 0.1f * garage) bad.Add($"{i}: {p.Row.Note} for {car:0} and {garage:0} m");
            }
        }
        Assert.Empty(bad);
    }

    /// <summary>A truck driving the dry road raises dust behind its rear wheels; standing, or in a ford's mud, it raises none.</summary>
    [Fact]
    public void A_truck_raises_dust_on_the_dry_road_and_none_standing_or_in_the_mud()
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        (StaticData.CurrentMap, StaticData.CurrentMission, StaticData.SelectedTruckId) = (MapType.Map4, 4, 0);
        host.Runtime.Scenes.LoadNow(ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, MapType.Map4))!.GetSceneSource(MapBundles.ScenePath(MapType.Map4))!);
        host.Step();
        host.Tap(MissionSteps.BriefingOk);
        var truck = MissionManager.Instance!.CurrentMission!._currentVehicle!;
        var dust = GameObject.FindFirst<Fernhaul.Machines.WheelSpray>()!;
        host.Step(25);
        Assert.Equal(0, dust.Flying);
        host.KeyDown(Key.W);
        host.StepSeconds(3f);
        Assert.InRange(dust.Flying, 5, dust.count);
        Assert.All(dust.Transform.Children.Where(c => c.GameObject.ActiveSelf), p => Assert.True(Vector3.Distance(p.Position, truck.Transform.Position) < 25, $"dust at {p.Position}, the truck at {truck.Transform.Position}"));
        truck.GetComponentInParent<Fernhaul.Machines.OffroadCarController>()!.inDirt = true;
        host.StepSeconds(2f);
        Assert.Equal(0, dust.Flying);
        host.KeyUp(Key.W);
    }

    /// <summary>
    /// The machines waiting for fuel stand off the way the fuel truck drives into their pad (a road
    /// entering a landing across the usual spot once left the truck stuck on a parked loader).
    /// </summary>
    [Fact]
    public void The_machines_waiting_for_fuel_stand_off_the_fuel_trucks_way()
    {
        var problems = Built((roots, routes) =>
        {
            var missions = roots.Single(r => r.Name == "Missions").Transform;
            var plan = MapScenes.Plan(CanyonCreek.World, CanyonCreek.Table, routes, new GameObject("Anchors"));
            var found = new List<string>();
            for (var i = 0; i < plan.Count; i++)
            {
                if (!MissionRules.IsFuel(CanyonCreek.Table.Rows[i].Code)) continue;
                var (a, b) = (Array.FindIndex(CanyonCreek.Places, p => p.Name == plan[i].From), Array.FindIndex(CanyonCreek.Places, p => p.Name == plan[i].To));
                var way = routes.Points(a, b).Select(p => new Vector2(p.X, p.Z)).ToArray();
                foreach (var machine in missions.Find($"Mission_{i}/ParkedMachines")!.Children)
                {
                    var at = new Vector2(machine.Position.X, machine.Position.Z);
                    if (Relief.DistanceTo(way, at) < 5) found.Add($"{i}: the parked {machine.GameObject.Name} stands {Relief.DistanceTo(way, at):0.0} m from the way into {plan[i].To}");
                }
            }
            return found;
        });
        Assert.Empty(problems);
    }

    /// <summary>The boulders of a narrow stretch stand beside its road, never on a road (where two roads run side by side or meet).</summary>
    [Fact]
    public void The_boulders_of_a_narrow_stretch_stand_off_every_road()
    {
        var problems = Built((roots, _) =>
            roots.Single(r => r.Name == "Missions").GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Name.StartsWith("Rock_", StringComparison.Ordinal))
                .SelectMany(rock => CanyonCreek.Roads.Where(r => r.Closest(new Vector2(rock.Position.X, rock.Position.Z)).Offset < r.Width / 2)
                    .Select(r => $"{rock.Parent!.Parent!.GameObject.Name}/{rock.GameObject.Name} stands on the {r.Name}")).ToList());
        Assert.Empty(problems);
    }

    /// <summary>Each rock wall fronts a step of the canyon wall (low ground before it, the step behind), its whole length clear of roads and places.</summary>
    [Fact]
    public void The_rock_walls_front_the_canyon_steps_clear_of_the_roads()
    {
        var world = CanyonCreek.World;
        var walls = CanyonCreek.RockWalls(world).ToList();
        Assert.True(walls.Count > 120, $"{walls.Count} rock walls");
        var bad = new List<string>();
        foreach (var wall in walls)
        {
            var facing = -new Vector2(MathF.Sin(wall.Yaw * MathF.PI / 180), MathF.Cos(wall.Yaw * MathF.PI / 180));
            var before = world.Height(wall.At.X + facing.X * 6, wall.At.Y + facing.Y * 6);
            var behind = world.Height(wall.At.X - facing.X * 13, wall.At.Y - facing.Y * 13);
            if (behind - before < 8) bad.Add($"wall at {wall.At}: the ground behind it is only {behind - before:0.0} m higher");
            var along = new Vector2(facing.Y, -facing.X) * 20;
            foreach (var end in new[] { wall.At + along, wall.At - along })
                if (world.Roads.Any(r => r.Closest(end).Offset < r.Width / 2 + 10) || world.Pads.Any(p => p.Outside(end) < 6)) bad.Add($"wall at {wall.At} reaches a road or place");
        }
        Assert.Empty(bad);
    }
}
