using Fernhaul.Data;
using Fernhaul.Menu;

namespace Fernhaul.Content;

/// <summary>
/// The kind of job of every mission of the maps whose missions are authored (Pine Valley and the
/// maps on the map tools), for the level buttons: what the briefing will ask of the player.
/// </summary>
public static class MissionNames
{
    public static List<MapMissionNames> All()
    {
        var all = new List<MapMissionNames> { Of(MapType.Map1, Map1Missions.Table.Select(r => (r.Kind, r.Vehicle))) };
        foreach (var map in ShapedMaps.All)
            all.Add(Of(map.World.Map, map.Table.Rows.Select(r => (MissionRules.KindOf(r.Code), r.Vehicle))));
        return all;
    }

    /// <summary>The name of a mission kind played with <paramref name="vehicle"/>.</summary>
    public static string Name(MissionKind kind, VehicleType vehicle) => kind switch
    {
        MissionKind.Delivery when vehicle == VehicleType.FuelTruck => "FUEL RUN",
        MissionKind.Delivery => "DELIVERY",
        MissionKind.Timed => vehicle == VehicleType.FuelTruck ? "TIMED FUEL RUN" : "TIMED DELIVERY",
        MissionKind.DamageLimit => "CAREFUL DRIVE",
        MissionKind.LostLogs => "KEEP THE LOAD",
        MissionKind.Evacuation => "TOW A CAR",
        MissionKind.Upload => "LOADING",
        MissionKind.UploadOnTime => "TIMED LOADING",
        MissionKind.Harvest => "FELLING",
        MissionKind.HarvestOnTime => "TIMED FELLING",
        MissionKind.Forwarder => "FORWARDING",
        _ => "",
    };

    private static MapMissionNames Of(MapType map, IEnumerable<(MissionKind Kind, VehicleType Vehicle)> rows) =>
        new() { map = map, names = [.. rows.Select(r => Name(r.Kind, r.Vehicle))] };
}
