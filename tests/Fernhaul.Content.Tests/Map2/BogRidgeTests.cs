using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Engine.UI;
using Xunit.Abstractions;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests;

/// <summary>Bog Ridge as authored: its world, and its missions placed by the table's rules.</summary>
public class BogRidgeTests(ITestOutputHelper output)
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check)
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        using (host.Runtime.HoldCallbacks())
        {
            var roots = BogRidge.Build();
            var routes = new PlaceRoutes(roots.Single(r => r.Name == RoadGraphs.ObjectName).GetComponent<RoadGraph>()!, BogRidge.Places.Length);
            try { return check(roots, routes); }
            finally { foreach (var r in roots) EngineObject.DestroyNow(r); }
        }
    }

    /// <summary>
    /// A road whose grade between two places cannot be kept is held at the one and left in a step
    /// at the other; every road must meet both its places at their level, and every place be on the
    /// ring or the spur.
    /// </summary>
    [Fact]
    public void Every_road_meets_its_places_level_and_every_place_is_reached()
    {
        Built((_, routes) =>
        {
            foreach (var road in BogRidge.Roads)
                foreach (var (point, height) in new[] { (road.Points[0], road.Heights[0]), (road.Points[^1], road.Heights[^1]) })
                {
                    var pad = BogRidge.Places.Select(p => p.Pad).Single(p => p.Outside(point) <= 1);
                    Assert.True(MathF.Abs(height - pad.Height) < 0.05f, $"{road.Name} meets {pad.Name} {height - pad.Height:0.0} m off its level");
                }
            for (var a = 0; a < BogRidge.Places.Length; a++)
                Assert.True(float.IsFinite(routes.Length(0, a)), $"{BogRidge.Places[a].Name} cannot be reached");
            return 0;
        });
    }

    [Fact]
    public void Every_mission_follows_the_map_data_and_its_drive_matches_the_rules_length_and_mud()
    {
        var problems = Built((roots, _) =>
        {
            var manager = roots.SelectMany(r => r.GetComponentsInChildren<MissionManager>(true)).Single();
            var vehicles = roots.SelectMany(r => r.GetComponentsInChildren<Vehicle>(true)).Select(v => v.vehicleType).ToHashSet();
            Assert.Equal(DefaultGameData.CreateMaps()[(int)MapType.Map2]._missionAmount, manager.gameMissions.Count);
            var found = new List<string>();
            for (var i = 0; i < manager.gameMissions.Count; i++)
            {
                var m = manager.gameMissions[i];
                Assert.Equal(StaticData.IsTruckMission(MapType.Map2, i), m._vehicleForMission.IsTruckType());
                Assert.Contains(m._vehicleForMission, vehicles);
                Assert.False(string.IsNullOrWhiteSpace(m._MissionText));
                Assert.DoesNotContain("{", m._MissionText);
                output.WriteLine($"{i,2} {m.GetType().Name,-38} {m._vehicleForMission,-15} {m._MissionText}");
            }
            return found;
        });
        var plan = Built((roots, routes) => MapScenes.Plan(BogRidge.World, BogRidge.Table, routes, new GameObject("Anchors")));
        var bad = new List<string>();
        for (var i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            output.WriteLine($"{i,2} {BogRidge.Table.Rows[i].Code,-5} {p.From} -> {p.To}: {p.Route:0} m, mud {p.Mud}, limit {p.Row.Limit}, target {p.Row.Target} {p.Row.Note}");
            var code = BogRidge.Table.Rows[i].Code;
            if (!MissionRules.IsTruckDrive(code) && !MissionRules.IsFuel(code) && code != MissionCode.Dm) continue;
            var d = MissionRules.Difficulty(1, 1.5f, i, plan.Count);
            var length = MissionRules.RouteLength(d, i == plan.Count - 1);
            if (MathF.Abs(p.Route - length) > 0.15f * length) bad.Add($"{i}: {p.Route:0} m for {length:0} m");
            if (p.Mud != MissionRules.MudSections(d, code)) bad.Add($"{i}: mud {p.Mud} for {MissionRules.MudSections(d, code)}");
        }
        Assert.Empty(problems);
        Assert.Empty(bad);
    }

    [Fact]
    public void The_fifth_win_of_Bog_Ridge_in_order_opens_Stone_River()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        var maps = DataContainer.instance!.playerData!.MapsData!;
        for (var mission = 0; mission < 4; mission++) WinRecorder.Record(MapType.Map2, mission);
        Assert.False(maps.GetMap(MapType.Map3)!._unlock);
        WinRecorder.Record(MapType.Map2, 4);
        Assert.True(maps.GetMap(MapType.Map3)!._unlock);
    }

    /// <summary>
    /// Every mission opened from the downloaded bundle as a player opens it: no warning in the log,
    /// the machine standing still where it started, and a pile's logs settled within its crane's reach.
    /// </summary>
    [Fact]
    public void Every_mission_starts_quietly_with_its_machine_still_and_its_pile_in_reach()
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        var text = ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, MapType.Map2))!.ReadText(MapBundles.ScenePath(MapType.Map2))!;
        var problems = new List<string>();
        for (var i = 0; i < BogRidge.Table.Rows.Length; i++)
        {
            StaticData.CurrentMap = MapType.Map2;
            StaticData.CurrentMission = i;
            StaticData.SelectedTruckId = 0;
            host.Runtime.ClearLog();
            host.Runtime.Scenes.LoadNow(BundleSceneLoader.Reader!("Map2", MapBundles.ScenePath(MapType.Map2), text)!);
            host.Step();
            host.Tap(MissionSteps.BriefingOk);
            var mission = MissionManager.Instance!.CurrentMission!;
            var vehicle = mission._currentVehicle!.Transform;
            var start = vehicle.Position;
            host.Step(150);
            problems.AddRange(host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{i}: {l}"));
            if (Vector3.Distance(vehicle.Position, start) > 0.3f) problems.Add($"{i}: the {mission._vehicleForMission} moved {Vector3.Distance(vehicle.Position, start):0.00} m");
            // A pile lies in the crane's reach, or as far from its zone as the rules put it.
            var upload = mission as UploadLogsMission;
            var apart = upload is not null
                ? MissionRules.PileDistance(MissionRules.Difficulty(BogRidge.Table.Base, BogRidge.Table.Span, i, BogRidge.Table.Rows.Length)) : 0;
            var zone = apart > 0 ? upload!._uploadZone!.Transform.Position : start;
            foreach (var log in mission.GetComponentsInChildren<Fernhaul.Forest.Log>())
            {
                var reach = Vector2.Distance(new Vector2(log.Transform.Position.X, log.Transform.Position.Z), new Vector2(zone.X, zone.Z));
                if (apart == 0 && reach is < 2.5f or > 8.5f) problems.Add($"{i}: {log.Name} lies {reach:0.0} m from the machine");
                if (apart > 0 && MathF.Abs(reach - apart) > 3) problems.Add($"{i}: {log.Name} lies {reach:0.0} m from its zone, not {apart} m");
                var flat = new Vector2(log.Transform.Position.X, log.Transform.Position.Z);
                if (apart > 0 && !BogRidge.Places.Any(p => p.Pad.Outside(flat) == 0)) problems.Add($"{i}: {log.Name} lies off the landing");
            }
        }
        Assert.Empty(problems);
    }
}
