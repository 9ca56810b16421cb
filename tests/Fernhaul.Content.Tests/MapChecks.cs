using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Engine.UI;
using Xunit.Abstractions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>What every authored map must meet, checked on its world, its plan and its baked bundle.</summary>
public static class MapChecks
{
    public static T Built<T>(Func<IReadOnlyList<GameObject>> build, MapWorld world, Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check)
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        using (host.Runtime.HoldCallbacks())
        {
            var roots = build();
            var routes = new PlaceRoutes(roots.Single(r => r.Name == RoadGraphs.ObjectName).Require<RoadGraph>(), world.Places.Length);
            try { return check(roots, routes); }
            finally { foreach (var r in roots) EngineObject.DestroyNow(r); }
        }
    }

    /// <summary>
    /// Roads that meet a place off its level (a grade that could not be kept leaves a step) and
    /// places no road reaches from the first.
    /// </summary>
    public static List<string> Reach(MapWorld world, Func<IReadOnlyList<GameObject>> build) => Built(build, world, (_, routes) =>
    {
        var bad = new List<string>();
        foreach (var road in world.Roads)
            foreach (var (point, height) in new[] { (road.Points[0], road.Heights[0]), (road.Points[^1], road.Heights[^1]) })
            {
                // An end off every place starts on another road (a junction) and meets that road's surface.
                var (name, level) = world.Pads.SingleOrDefault(p => p.Outside(point) <= 1) is { } pad ? (pad.Name, pad.Height)
                    : world.Roads.Where(r => r != road && r.Closest(point).Offset < r.Width).Select(r => (r.Name, r.HeightAt(r.Closest(point).Along))).FirstOrDefault(("nothing", float.NaN));
                if (!(MathF.Abs(height - level) < 0.05f)) bad.Add($"{road.Name} meets {name} {height - level:0.0} m off its level");
            }
        for (var a = 0; a < world.Places.Length; a++)
            if (!float.IsFinite(routes.Length(0, a))) bad.Add($"{world.Places[a].Name} cannot be reached");
        return bad;
    });

    /// <summary>
    /// The built missions against the map's data (their count, a truck exactly on the truck
    /// missions, every machine in the roster, a briefing filled in), and the plan's drives against
    /// the rules: route length within <paramref name="tolerance"/> and the mud sections exactly.
    /// </summary>
    public static List<string> Plan(MapWorld world, MapTable table, Func<IReadOnlyList<GameObject>> build, ITestOutputHelper output, float tolerance = 0.05f)
    {
        var map = world.Map;
        var bad = Built(build, world, (roots, _) =>
        {
            var manager = roots.SelectMany(r => r.GetComponentsInChildren<MissionManager>(true)).Single();
            var vehicles = roots.SelectMany(r => r.GetComponentsInChildren<Vehicle>(true)).Select(v => v.vehicleType).ToHashSet();
            var found = new List<string>();
            if (manager.gameMissions.Count != DefaultGameData.CreateMaps()[(int)map]._missionAmount) found.Add($"{manager.gameMissions.Count} missions");
            for (var i = 0; i < manager.gameMissions.Count; i++)
            {
                var m = manager.gameMissions[i];
                if (StaticData.IsTruckMission(map, i) != m._vehicleForMission.IsTruckType()) found.Add($"{i}: a {m._vehicleForMission} on a mission the data count as {(StaticData.IsTruckMission(map, i) ? "" : "not ")}a truck's");
                if (!vehicles.Contains(m._vehicleForMission)) found.Add($"{i}: no {m._vehicleForMission} in the roster");
                if (string.IsNullOrWhiteSpace(m._MissionText) || m._MissionText.Contains('{')) found.Add($"{i}: briefing '{m._MissionText}'");
                output.WriteLine($"{i,2} {m.GetType().Name,-38} {m._vehicleForMission,-15} {m._MissionText}");
            }
            return found;
        });
        var plan = Built(build, world, (_, routes) => MapScenes.Plan(world, table, routes, new GameObject("Anchors")));
        for (var i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            var code = table.Rows[i].Code;
            output.WriteLine($"{i,2} {code,-5} {p.From} -> {p.To}: {p.Route:0} m, mud {p.Mud}, limit {p.Row.Limit}, target {p.Row.Target} {p.Row.Note}");
            if (!MissionRules.IsTruckDrive(code) && !MissionRules.IsFuel(code) && code != MissionCode.Dm) continue;
            var d = MissionRules.Difficulty(table.Base, table.Span, i, plan.Count);
            var length = MissionRules.RouteLength(d, i == plan.Count - 1);
            if (MathF.Abs(p.Route - length) > tolerance * length) bad.Add($"{i}: {p.Route:0} m for {length:0} m");
            var mud = MissionRules.MudSections(d, code) + table.ExtraMud;
            if (p.Mud != mud) bad.Add($"{i}: mud {p.Mud} for {mud}");
        }
        return bad;
    }

    /// <summary>
    /// Every mission opened from the map's baked bundle as a player opens it: no warning in the log,
    /// the machine standing still where it started, and a pile's logs settled within its crane's reach.
    /// </summary>
    public static List<string> Starts(MapWorld world, MapTable table)
    {
        var map = world.Map;
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        var text = BakedContent.SceneTextOf(map);
        var problems = new List<string>();
        for (var i = 0; i < table.Rows.Length; i++)
        {
            StaticData.CurrentMap = map;
            StaticData.CurrentMission = i;
            StaticData.SelectedTruckId = 0;
            host.Runtime.ClearLog();
            host.Runtime.Scenes.LoadNow(BundleSceneLoader.Reader!(map.ToString(), MapBundles.ScenePath(map), text)!);
            host.Step();
            host.Tap(MissionSteps.BriefingOk);
            var mission = Running.Mission;
            var vehicle = mission.PlayerVehicle().Transform;
            var start = vehicle.Position;
            host.Step(150);
            problems.AddRange(host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{i}: {l}"));
            if (Vector3.Distance(vehicle.Position, start) > 0.3f) problems.Add($"{i}: the {mission._vehicleForMission} moved {Vector3.Distance(vehicle.Position, start):0.00} m");
            // A pile lies in the crane's reach, or as far from its zone as the rules put it, on a landing.
            var upload = mission as UploadLogsMission;
            var apart = upload is not null
                ? MissionRules.PileDistance(MissionRules.Difficulty(table.Base, table.Span, i, table.Rows.Length)) : 0;
            var zone = apart > 0 ? upload.Present("the upload")._uploadZone.Present("the upload's zone").Transform.Position : start;
            foreach (var log in mission.GetComponentsInChildren<Fernhaul.Forest.Log>())
            {
                var flat = new Vector2(log.Transform.Position.X, log.Transform.Position.Z);
                var reach = Vector2.Distance(flat, new Vector2(zone.X, zone.Z));
                if (apart == 0 && reach is < 2.5f or > 8.5f) problems.Add($"{i}: {log.Name} lies {reach:0.0} m from the machine");
                if (apart > 0 && MathF.Abs(reach - apart) > 3) problems.Add($"{i}: {log.Name} lies {reach:0.0} m from its zone, not {apart} m");
                if (apart > 0 && !world.Places.Any(p => p.Pad.Outside(flat) == 0)) problems.Add($"{i}: {log.Name} lies off the landing");
            }
        }
        return problems;
    }

    /// <summary>Whether <paramref name="next"/> is locked after wins of the map's first four missions and open after the fifth.</summary>
    public static (bool LockedAfterFour, bool OpenAfterFive) FifthWin(MapType map, MapType next)
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        var maps = Running.Maps;
        for (var mission = 0; mission < 4; mission++) WinRecorder.Record(map, mission);
        var locked = !maps.Entry(next)._unlock;
        WinRecorder.Record(map, 4);
        return (locked, maps.Entry(next)._unlock);
    }
}
