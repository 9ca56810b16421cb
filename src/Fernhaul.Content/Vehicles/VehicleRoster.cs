using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The drivable machines of a map's mission scene: the eight shop trucks on every map and the
/// map's working machines, each built the one way every scene builds it (the crane machines and
/// harvesters from their working templates, the trucks, the tow truck and the fuel truck on the
/// truck chassis). Every mission scene builds its "Vehicles" root here, so a machine works and
/// is driven alike on each map it stands on.
/// </summary>
public static class VehicleRoster
{
    /// <summary>The vehicle root's name: the mission start takes its machine from under it.</summary>
    public const string RootName = "Vehicles";

    private static readonly VehicleType[][] Machines =
    [
        [VehicleType.Logset, VehicleType.Forwarder, VehicleType.TigercatLogger, VehicleType.Wrecker],
        [VehicleType.Logset, VehicleType.Skidder, VehicleType.Forwarder, VehicleType.TigercatLogger, VehicleType.Wrecker, VehicleType.FuelTruck],
        [VehicleType.Logset, VehicleType.Skidder, VehicleType.Forwarder, VehicleType.TigercatLogger, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck],
        [VehicleType.Logset, VehicleType.Skidder, VehicleType.Forwarder, VehicleType.TigercatLogger, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck],
        [VehicleType.Skidder, VehicleType.Forwarder, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck],
        [VehicleType.Skidder, VehicleType.Forwarder, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck],
    ];

    /// <summary>The map's vehicles besides the shop trucks, in the order they are built.</summary>
    public static IReadOnlyList<VehicleType> MachinesOf(MapType map) => Machines[(int)map];

    /// <summary>Every vehicle of the map: the shop trucks in shop order, then its machines.</summary>
    public static IEnumerable<VehicleType> Of(MapType map) => VehicleModels.Trucks.Select(t => t.Type).Concat(MachinesOf(map));

    /// <summary>Builds the map's "Vehicles" root in the active scene, every vehicle under it inactive.</summary>
    public static GameObject Build(MapType map)
    {
        var root = Author.Object(RootName);
        foreach (var type in Of(map)) BuildVehicle(type, root.Transform);
        return root;
    }

    /// <summary>
    /// Builds one vehicle of <paramref name="type"/> under <paramref name="parent"/> as a scene carries
    /// it, inactive: a shop truck with its cargo area's holder and row of cargo logs, any other the
    /// machine its scenes carry.
    /// </summary>
    public static GameObject BuildVehicle(VehicleType type, Transform parent)
    {
        if (!type.IsTruckType()) return MachineTemplates.SceneMachine(type, parent);
        var truck = TruckBuilder.Build(type, parent);
        ForestPieces.FitCargoArea(truck.Transform.Child("CargoArea").GameObject);
        return truck.Inactive();
    }
}
