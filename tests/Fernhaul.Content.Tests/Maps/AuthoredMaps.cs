using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Engine.UI;

namespace Fernhaul.Content.Tests;

/// <summary>What every map authored on the map tools is checked by: its built scene, its missions opened from its bundle, its unlock.</summary>
internal static class AuthoredMaps
{
    /// <summary>Builds a map's scene with the bundles' resources and hands it, with the routes between its places, to <paramref name="check"/>.</summary>
    public static T Built<T>(Func<IReadOnlyList<GameObject>> build, int places, Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check)
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        using (host.Runtime.HoldCallbacks())
        {
            var roots = build();
            var routes = new PlaceRoutes(roots.Single(r => r.Name == RoadGraphs.ObjectName).GetComponent<RoadGraph>()!, places);
            try { return check(roots, routes); }
            finally { foreach (var r in roots) EngineObject.DestroyNow(r); }
        }
    }

    /// <summary>
    /// Opens every mission of a map from its baked bundle as a player opens it and lists what is
    /// wrong: a warning in the log, the machine moving off where it started, a pile's log settled
    /// out of its crane's reach, or, for an upload whose pile the rules put away from its zone, not
    /// that far from the zone or off the landing.
    /// </summary>
    public static List<string> StartProblems(MapType map, MapTable table, MapPlace[] places)
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        var text = ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, map))!.ReadText(MapBundles.ScenePath(map))!;
        var problems = new List<string>();
        for (var i = 0; i < table.Rows.Length; i++)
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
            // A pile lies in the crane's reach, or as far from its zone as the rules put it.
            var upload = mission as UploadLogsMission;
            var apart = upload is not null ? MissionRules.PileDistance(MissionRules.Difficulty(table.Base, table.Span, i, table.Rows.Length)) : 0;
            var zone = apart > 0 ? upload!._uploadZone!.Transform.Position : start;
            foreach (var log in mission.GetComponentsInChildren<Fernhaul.Forest.Log>())
            {
                var flat = new Vector2(log.Transform.Position.X, log.Transform.Position.Z);
                var reach = Vector2.Distance(flat, new Vector2(zone.X, zone.Z));
                if (apart == 0 && reach is < 2.5f or > 8.5f) problems.Add($"{i}: {log.Name} lies {reach:0.0} m from the machine");
                if (apart > 0 && MathF.Abs(reach - apart) > 3) problems.Add($"{i}: {log.Name} lies {reach:0.0} m from its zone, not {apart} m");
                if (apart > 0 && !places.Any(p => p.Pad.Outside(flat) == 0)) problems.Add($"{i}: {log.Name} lies off the landing");
            }
        }
        return problems;
    }

    /// <summary>Whether <paramref name="next"/> is locked after wins of the map's first four missions and open after the fifth.</summary>
    public static (bool LockedAfterFour, bool OpenAfterFive) FifthWin(MapType map, MapType next)
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        var maps = DataContainer.instance!.playerData!.MapsData!;
        for (var mission = 0; mission < 4; mission++) WinRecorder.Record(map, mission);
        var locked = !maps.GetMap(next)!._unlock;
        WinRecorder.Record(map, 4);
        return (locked, maps.GetMap(next)!._unlock);
    }
}
