using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Engine.UI;
using Xunit.Abstractions;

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
}

public class BogRidgeDebug(ITestOutputHelper output)
{
    [Fact]
    public void Play()
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        StaticData.CurrentMap = MapType.Map2;
        StaticData.CurrentMission = 1;
        StaticData.SelectedTruckId = 0;
        var text = ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, MapType.Map2))!.ReadText(MapBundles.ScenePath(MapType.Map2))!;
        host.Runtime.Scenes.LoadNow(BundleSceneLoader.Reader!("Map2", MapBundles.ScenePath(MapType.Map2), text)!);
        host.Step();
        host.Tap(Map1Play.BriefingOk);
        var m = MissionManager.Instance!.CurrentMission!;
        var v = m._currentVehicle!;
        for (var k = 0; k < 6; k++)
        {
            output.WriteLine($"t{k} vehicle {v.Transform.Position} start {m._startPoint!.Position}");
            foreach (var l in m.GetComponentsInChildren<Fernhaul.Forest.Log>(true).Take(3)) output.WriteLine($"  {l.Name} {l.Transform.Position} active {l.GameObject.ActiveInHierarchy} highlight {l.GetComponent<Fernhaul.Forest.LogForLoad>()?._highlight?.ActiveInHierarchy}");
            output.WriteLine($"  seen {new Fernhaul.Autoplay.PlayerView().HighlightedLogs.Count()}");
            host.Step(50);
        }
        foreach (var line in host.Runtime.LogLines) output.WriteLine(line.Message);
    }

    [Fact]
    public void Auto()
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        StaticData.CurrentMap = MapType.Map2;
        StaticData.CurrentMission = 1;
        StaticData.SelectedTruckId = 0;
        var session = new AutoplaySession(host.Runtime, MapType.Map2, 1);
        var text = ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, MapType.Map2))!.ReadText(MapBundles.ScenePath(MapType.Map2))!;
        host.Runtime.Scenes.LoadNow(BundleSceneLoader.Reader!("Map2", MapBundles.ScenePath(MapType.Map2), text)!);
        for (var k = 0; k < 40 && session.Result is null; k++)
        {
            for (var f = 0; f < 100 && session.Result is null; f++) { session.BeforeFrame(); host.Step(); }
            var m = MissionManager.Instance?.CurrentMission;
            var v = m?._currentVehicle;
            output.WriteLine($"t{k} vehicle {v?.Transform.Position} trouble {session.Pilot?.Trouble} logs {string.Join(" ", m?.GetComponentsInChildren<Fernhaul.Forest.Log>(true).Take(2).Select(l => l.Transform.Position.ToString()) ?? [])}");
        }
        output.WriteLine($"{session.Result}");
    }

    [Fact]
    public void Dump()
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        using (host.Runtime.HoldCallbacks())
        {
            var roots = BogRidge.Build();
            var manager = roots.SelectMany(r => r.GetComponentsInChildren<MissionManager>(true)).Single();
            var m = manager.gameMissions[1];
            output.WriteLine($"start {m._startPoint!.Position} yaw {m._startPoint.EulerAngles.Y}");
            foreach (var t in m.GetComponentsInChildren<Transform>(true).Take(12)) output.WriteLine($"{t.GameObject.Name} {t.Position}");
            var peat = BogRidge.PeatLanding.Pad;
            output.WriteLine($"peat {peat.Center} h {peat.Height} ground {BogRidge.World.Ground.HeightAt(peat.Center.X, peat.Center.Y)}");
        }
    }
}
