using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Canyon Creek as authored: its world, and its missions placed by the table's rules.</summary>
public class CanyonCreekTests(ITestOutputHelper output)
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check)
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        using (host.Runtime.HoldCallbacks())
        {
            var roots = CanyonCreek.Build();
            var routes = new PlaceRoutes(roots.Single(r => r.Name == RoadGraphs.ObjectName).GetComponent<RoadGraph>()!, CanyonCreek.Places.Length);
            try { return check(roots, routes); }
            finally { foreach (var r in roots) EngineObject.DestroyNow(r); }
        }
    }

    [Fact]
    public void Every_road_meets_its_places_level_and_every_place_is_reached() =>
        Built((_, routes) => { BogRidgeTests.AssertRoadsMeetPlaces(CanyonCreek.World, routes); return 0; });

    /// <summary>
    /// The table as played: truck missions exactly where the map's data has them, every drive as long
    /// as the rules ask (within 5 %) through as many mud stretches, and the forwarder's haul and the
    /// tow truck's two legs within 10 %; every briefing filled in.
    /// </summary>
    [Fact]
    public void Every_mission_follows_the_map_data_and_the_rules_lengths_and_mud()
    {
        var rows = CanyonCreek.Table.Rows;
        Assert.Equal(DefaultGameData.CreateMaps()[(int)MapType.Map4]._missionAmount, rows.Length);
        var (plan, texts) = Built((roots, routes) =>
        {
            var manager = roots.SelectMany(r => r.GetComponentsInChildren<MissionManager>(true)).Single();
            return (MapScenes.Plan(CanyonCreek.World, CanyonCreek.Table, routes, new GameObject("Anchors")),
                manager.gameMissions.Select(m => (m._vehicleForMission, m._MissionText)).ToList());
        });
        var bad = new List<string>();
        for (var i = 0; i < rows.Length; i++)
        {
            var (p, code) = (plan[i], rows[i].Code);
            output.WriteLine($"{i,2} {code,-5} {p.From} -> {p.To}: {p.Route:0} m, mud {p.Mud}, limit {p.Row.Limit}, target {p.Row.Target} {p.Row.Note} | {texts[i]._MissionText}");
            if (StaticData.CreateMissionsWithTrucks()[MapType.Map4].Contains(i) != texts[i]._vehicleForMission.IsTruckType()) bad.Add($"{i}: {texts[i]._vehicleForMission} in a truck slot or out of one");
            if (texts[i]._vehicleForMission.IsTruckType() && texts[i]._vehicleForMission != VehicleType.AmericanTruck_1) bad.Add($"{i}: {texts[i]._vehicleForMission}");
            if (string.IsNullOrWhiteSpace(texts[i]._MissionText) || texts[i]._MissionText.Contains('{')) bad.Add($"{i}: briefing '{texts[i]._MissionText}'");
            var d = MissionRules.Difficulty(CanyonCreek.Table.Base, CanyonCreek.Table.Span, i, rows.Length);
            if (MissionRules.IsTruckDrive(code) || MissionRules.IsFuel(code) || code == MissionCode.Dm)
            {
                var length = MissionRules.RouteLength(d, i == rows.Length - 1);
                if (MathF.Abs(p.Route - length) > 0.05f * length) bad.Add($"{i}: {p.Route:0} m for {length:0} m");
                if (p.Mud != MissionRules.MudSections(d, code)) bad.Add($"{i}: mud {p.Mud} for {MissionRules.MudSections(d, code)}");
            }
            else if (code == MissionCode.F && MathF.Abs(p.Route - MissionRules.ForwarderDistance(d)) > 0.1f * MissionRules.ForwarderDistance(d))
                bad.Add($"{i}: haul {p.Route:0} m for {MissionRules.ForwarderDistance(d):0} m");
            else if (code == MissionCode.E)
            {
                var (car, garage) = MissionRules.Evacuation(d);
                var legs = p.Row.Note!.Split(' ').Where(w => float.TryParse(w, out _)).Select(float.Parse).ToArray();
                if (MathF.Abs(legs[0] - car) > 0.1f * car || MathF.Abs(legs[1] - garage) > 0.1f * garage) bad.Add($"{i}: {p.Row.Note} for {car:0} and {garage:0} m");
            }
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void Every_mission_starts_quietly_with_its_machine_still_and_its_pile_in_reach() =>
        Assert.Empty(BogRidgeTests.StartEveryMission(CanyonCreek.World, CanyonCreek.Table));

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
                .SelectMany(rock => CanyonCreek.Roads.Where(r => r.Closest(new Vector2(rock.Position.X, rock.Position.Z)).Offset < r.Width / 2 + 0.7f)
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
