using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>The kinds of mission a map's table can author with the mission classes there are.</summary>
public enum MissionKind { Delivery, Timed, DamageLimit, Evacuation, Upload, UploadOnTime, Harvest, Forwarder, LostLogs, HarvestOnTime }

/// <summary>
/// One row of a map's mission table: kind, machine, start pad and destination anchors, whether
/// the truck starts loaded, the limit (seconds, hits or lost logs), the briefing, and the target
/// (logs or trees) of the crane and felling missions. An upload's destination is empty for a
/// zone on the ground or <see cref="Map1Forestry.WaitingTruck"/> for the truck parked beside the
/// machine; a harvest has none. An evacuation's car stands on the <paramref name="Car"/> anchor,
/// or on Pine Valley's roadside landing when none is named.
/// </summary>
public sealed record MissionRow(int Index, MissionKind Kind, VehicleType Vehicle, string Start, string Destination, bool Loaded,
    float Limit, string Briefing, string Note = "", int Target = 0, string Car = "");

/// <summary>The fourteen missions of Pine Valley, in mission order.</summary>
public static class Map1Missions
{
    public const string Root = "Missions";

    public static readonly MissionRow[] Table =
    [
        new(0, MissionKind.Delivery, VehicleType.Ural_1, Map1Scene.Anchors.StartYard, Map1Scene.Anchors.LoadingSite, false, 0,
            "Welcome to the crew! Drive your truck up to the loading site. Follow the arrow."),
        new(1, MissionKind.Upload, VehicleType.Logset, Map1Scene.Anchors.StartYard, "", false, 0,
            "Time to learn the crane. Put three logs from the pile into the marked zone.", Target: 3),
        new(2, MissionKind.Harvest, VehicleType.TigercatLogger, Map1Forestry.StartHarvestBlock, "", false, 0,
            "Fell three trees in the marked block with the harvester head.", Target: 3),
        new(3, MissionKind.Delivery, VehicleType.Ural_1, Map1Scene.Anchors.StartLoadingSite, Map1Scene.Anchors.Sawmill, true, 0,
            "Your truck is loaded. Take the logs to the sawmill."),
        new(4, MissionKind.Timed, VehicleType.Ural_1, Map1Scene.Anchors.StartYardSouth, Map1Scene.Anchors.LowerYard, false, 210,
            "The foreman needs your truck at the lower yard. You have 3:30."),
        new(5, MissionKind.Forwarder, VehicleType.Forwarder, Map1Scene.Anchors.StartYard, Map1Scene.Anchors.Landing, false, 0,
            "Load five logs onto the forwarder's bunk, then haul them to the roadside landing.", Target: 5),
        new(6, MissionKind.LostLogs, VehicleType.Ural_1, Map1Scene.Anchors.StartLoadingSite, Map1Scene.Anchors.Landing, true, 4,
            "Rough track ahead. If four logs fall off, the load is rejected."),
        new(7, MissionKind.Delivery, VehicleType.Ural_1, Map1Scene.Anchors.StartYardEast, Map1Scene.Anchors.UpperCutting, false, 0,
            "Drive the empty truck up to the cutting area. The hill road is muddy: use LOW gear."),
        new(8, MissionKind.Evacuation, VehicleType.Wrecker, Map1Scene.Anchors.StartYard, Map1Scene.Anchors.Garage, false, 0,
            "A worker's pickup broke down on the forest road. Tow it to the garage.", "the car waits at the roadside landing"),
        new(9, MissionKind.Timed, VehicleType.Ural_1, Map1Scene.Anchors.StartLoadingSite, Map1Scene.Anchors.Sawmill, true, 230,
            "Rush order: get the load to the sawmill within 3:50."),
        new(10, MissionKind.UploadOnTime, VehicleType.Logset, Map1Forestry.StartLandingLoader, Map1Forestry.WaitingTruck, false, 320,
            "The truck leaves soon: load four logs onto the waiting truck within 5:20.", Target: 4),
        new(11, MissionKind.DamageLimit, VehicleType.Ural_1, Map1Scene.Anchors.StartYard, Map1Scene.Anchors.Landing, true, 5,
            "The pass is narrow. Five hard hits and the load is ruined."),
        new(12, MissionKind.LostLogs, VehicleType.Ural_1, Map1Scene.Anchors.StartUpperCutting, Map1Scene.Anchors.Sawmill, true, 3,
            "Steep and bumpy: lose three logs and the delivery fails."),
        new(13, MissionKind.Timed, VehicleType.Ural_1, Map1Scene.Anchors.StartYardSouth, Map1Scene.Anchors.RailSiding, true, 350,
            "Last order of the season: the full load to the rail siding within 5:50."),
    ];

    /// <summary>Where the broken-down car of the evacuation stands, in the landing's frame (x along the pad towards the road).</summary>
    public static readonly Vector2 EvacuationCarSpot = new(-2, -10);

    /// <summary>Builds the missions root with one inactive mission object per row, and lists them in the manager.</summary>
    public static GameObject Build(MissionManager manager, Func<string, Transform> anchor)
    {
        var root = Build(manager, anchor, Table);
        foreach (var (index, road, from, to) in Map1Forestry.RoughStretches)
            Map1Forestry.Bumps(root.Transform.Child($"Mission_{index}").GameObject, road, from, to);
        foreach (var (index, road, from, to) in Map1Forestry.RockyStretches)
            Map1Forestry.Rocks(root.Transform.Child($"Mission_{index}").GameObject, road, from, to);
        return root;
    }

    /// <summary>Builds a missions root from any map's table (rows in mission order).</summary>
    public static GameObject Build(MissionManager manager, Func<string, Transform> anchor, IReadOnlyList<MissionRow> table, GroundSampler? ground = null)
    {
        var root = Author.Object(Root);
        foreach (var row in table)
        {
            var go = root.Child($"Mission_{row.Index}").Inactive();
            Mission mission = row.Kind switch
            {
                MissionKind.Timed => go.Add<DestinationPointOnTimeMission>(m => m._timeLimit = row.Limit),
                MissionKind.DamageLimit => go.Add<DestinationPointOnDamageLimitMission>(m => m._damageLimit = (int)row.Limit),
                MissionKind.Evacuation => go.Add<EvacuationMission>(),
                MissionKind.Upload => go.Add<UploadLogsMission>(),
                MissionKind.UploadOnTime => go.Add<UploadLogsOnTimeMission>(m => m._timeLimit = row.Limit),
                MissionKind.Harvest => go.Add<HarvestMission>(m => m.sawedTreesAmountRequared = row.Target),
                MissionKind.HarvestOnTime => go.Add<HarvestMissionOnTime>(m => { m.sawedTreesAmountRequared = row.Target; m._timeLimit = row.Limit; }),
                MissionKind.Forwarder => go.Add<DestinationPointByForwarderMission>(m => m.logsAmountRequared = row.Target),
                MissionKind.LostLogs => go.Add<DestinationPointOnLostLogsMission>(m => m._logsLimit = (int)row.Limit),
                _ => go.Add<DestinationPointMission>(),
            };
            mission._MissionText = row.Briefing;
            mission._vehicleForMission = row.Vehicle;
            var start = anchor(row.Start);
            mission._startPoint = go.Child("StartPoint").At(start.Position).Euler(0, start.EulerAngles.Y, 0).Transform;
            manager.gameMissions.Add(mission);
            switch (mission)
            {
                case EvacuationMission evacuation:
                {
                    evacuation._destinationPoint = Destination(go, anchor(row.Destination));
                    if (row.Car != "")
                    {
                        var at = anchor(row.Car);
                        Towing.TowingContent.TargetFlag(Towing.TowingContent.PlaceCar(go, at.Position, at.EulerAngles.Y), evacuation._destinationPoint.Transform);
                        break;
                    }
                    // On the landing south of the road's end, its front towards the road, so that the truck
                    // can drive past it, turn on the pad and back onto it.
                    var landing = Map1World.Landing;
                    var spot = landing.Center + Pad.Rotate(EvacuationCarSpot, landing.Yaw);
                    var car = Towing.TowingContent.PlaceCar(go, new Vector3(spot.X, landing.Height, spot.Y), landing.Yaw + 90);
                    Towing.TowingContent.TargetFlag(car, evacuation._destinationPoint.Transform);
                    break;
                }
                case UploadLogsMission upload:
                {
                    var radius = Map1Forestry.RadiusOf(row.Vehicle);
                    Map1Forestry.Pile(go, mission._startPoint, Map1Forestry.PileSize(row.Kind, row.Target), radius, ground);
                    upload._logAmountRequared = row.Target;
                    upload._uploadZone = row.Destination == Map1Forestry.WaitingTruck
                        ? Map1Forestry.PropTruck(go, mission._startPoint, row.Target, ground, radius)
                        : Map1Forestry.GroundZone(go, mission._startPoint, row.Target, ground, radius);
                    break;
                }
                case DestinationPointByForwarderMission forwarder:
                    Map1Forestry.Pile(go, mission._startPoint, Map1Forestry.PileSize(row.Kind, row.Target), Map1Forestry.ForwarderPileRadius, ground);
                    forwarder._destinationPoint = Destination(go, anchor(row.Destination));
                    break;
                case DestinationPointMission delivery:
                    delivery._trackIsEmpty = !row.Loaded;
                    delivery._destinationPoint = Destination(go, anchor(row.Destination));
                    break;
            }
        }
        return root;
    }

    /// <summary>A destination area: a trigger box 14 × 6 × 14 m, a ring on the ground and four flags.</summary>
    private static DestinationPoint Destination(GameObject mission, Transform at)
    {
        var go = mission.Child("Destination").At(at.Position).Euler(0, at.EulerAngles.Y, 0);
        go.Box(new Vector3(14, 6, 14), new Vector3(0, 3, 0), trigger: true);
        var point = go.Add<DestinationPoint>();
        go.Child("Ring").At(0, 0.2f, 0).Draw(ContentResources.Get<Mesh>(PropModels.Ring), ContentResources.Marker);
        var flag = ContentResources.Get<Mesh>(PropModels.Flag);
        for (var i = 0; i < 4; i++)
        {
            var a = (45 + i * 90) * MathF.PI / 180;
            go.Child($"Flag {i + 1}").At(MathF.Sin(a) * 7.2f, 0, MathF.Cos(a) * 7.2f).Euler(0, i * 90, 0).Draw(flag, ContentResources.Painted);
        }
        return point;
    }
}
