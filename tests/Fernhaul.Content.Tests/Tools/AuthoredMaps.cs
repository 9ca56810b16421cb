using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Engine.UI;

namespace Fernhaul.Content.Tests;

/// <summary>Checks every map authored on the map tools shares: its built scene, its plan, and its missions opened from the bundle.</summary>
public static class AuthoredMaps
{
    /// <summary>Runs <paramref name="check"/> on the map's freshly built scene and the routes of its road graph.</summary>
    public static T Built<T>(MapWorld world, Func<IReadOnlyList<GameObject>> build, Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check)
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        using (host.Runtime.HoldCallbacks())
        {
            var roots = build();
            var routes = new PlaceRoutes(roots.Single(r => r.Name == RoadGraphs.ObjectName).GetComponent<RoadGraph>()!, world.Places.Length);
            try { return check(roots, routes); }
            finally { foreach (var r in roots) EngineObject.DestroyNow(r); }
        }
    }

    /// <summary>
    /// Where a drive of the plan strays from the table's rules: its route more than
    /// <paramref name="tolerance"/> off the rule's length, or another count of mud sections.
    /// </summary>
    public static List<string> RouteProblems(MapTable table, IReadOnlyList<MapScenes.Planned> plan, float tolerance, Action<string>? print = null)
    {
        var bad = new List<string>();
        for (var i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            var code = table.Rows[i].Code;
            print?.Invoke($"{i,2} {code,-5} {p.From} -> {p.To}: {p.Route:0} m, mud {p.Mud}, limit {p.Row.Limit}, target {p.Row.Target} {p.Row.Note}");
            if (!MissionRules.IsTruckDrive(code) && !MissionRules.IsFuel(code) && code != MissionCode.Dm) continue;
            var d = MissionRules.Difficulty(table.Base, table.Span, i, plan.Count);
            var length = MissionRules.RouteLength(d, i == plan.Count - 1);
            if (MathF.Abs(p.Route - length) > tolerance * length) bad.Add($"{i}: {p.Route:0} m for {length:0} m");
            if (p.Mud != MissionRules.MudSections(d, code)) bad.Add($"{i}: mud {p.Mud} for {MissionRules.MudSections(d, code)}");
        }
        return bad;
    }

    /// <summary>
    /// Every mission opened from the downloaded bundle as a player opens it: any warning in the log,
    /// a machine that does not stand still where it started, a pile's log not settled within its crane's reach.
    /// </summary>
    public static List<string> StartProblems(MapType map, int missions)
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        var text = ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, map))!.ReadText(MapBundles.ScenePath(map))!;
        var problems = new List<string>();
        for (var i = 0; i < missions; i++)
        {
            StaticData.CurrentMap = map;
            StaticData.CurrentMission = i;
            StaticData.SelectedTruckId = 0;
            host.Runtime.ClearLog();
            host.Runtime.Scenes.LoadNow(BundleSceneLoader.Reader!(map.ToString(), MapBundles.ScenePath(map), text)!);
            host.Step();
            host.Tap(Map1Play.BriefingOk);
            var mission = MissionManager.Instance!.CurrentMission!;
            var vehicle = mission._currentVehicle!.Transform;
            var start = vehicle.Position;
            host.Step(150);
            problems.AddRange(host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{i}: {l}"));
            if (Vector3.Distance(vehicle.Position, start) > 0.3f) problems.Add($"{i}: the {mission._vehicleForMission} moved {Vector3.Distance(vehicle.Position, start):0.00} m");
            foreach (var log in mission.GetComponentsInChildren<Fernhaul.Forest.Log>())
            {
                var reach = Vector2.Distance(new Vector2(log.Transform.Position.X, log.Transform.Position.Z), new Vector2(start.X, start.Z));
                if (reach is < 2.5f or > 8.5f) problems.Add($"{i}: {log.Name} lies {reach:0.0} m from the machine");
            }
        }
        return problems;
    }
}
