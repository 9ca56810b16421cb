using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Missions;
using Fernhaul.Towing;

namespace Fernhaul.Content.Towing;

/// <summary>
/// The templates of the towing gear: the tow truck ("Wrecker": hitch with two tow tips, crane
/// with a telescopic arm, two ropes and hooks, gear box, winch outlet) and the three towable cars.
/// </summary>
public static class TowingTemplates
{
    public const string Wrecker = "Wrecker";
    public const string Pickup = "PICKUP";
    public const string Van = "VAN";
    public const string Sedan = "SEDAN";

    public static readonly string[] Cars = [Pickup, Van, Sedan];

    /// <summary>The tow truck's measures: a 5 t truck body in the tow-truck red.</summary>
    public static VehicleSpec WreckerSpec => VehicleSpec.Truck with { Paint = new Color(0.75f, 0.12f, 0.1f) };

    private static readonly Dictionary<string, Color> CarPaint = new()
    {
        [Pickup] = new Color(0.25f, 0.42f, 0.22f),
        [Van] = new Color(0.85f, 0.85f, 0.8f),
        [Sedan] = new Color(0.2f, 0.3f, 0.6f),
    };

    /// <summary>Builds the templates and registers them under their names.</summary>
    public static void Register()
    {
        using (Runtime.Current.HoldCallbacks())
        {
            Resources.RegisterTemplate(BuildWrecker(Vector3.Zero, Quaternion.Identity).GameObject, Wrecker);
            foreach (var name in Cars) Resources.RegisterTemplate(BuildCar(name, Vector3.Zero, Quaternion.Identity).GameObject, name);
        }
    }

    /// <summary>A tow truck, tagged "Player", of vehicle type <see cref="VehicleType.Wrecker"/>.</summary>
    public static TowController BuildWrecker(Vector3 position, Quaternion rotation)
    {
        var spec = WreckerSpec;
        var controller = VehicleFactory.Create(Wrecker, position, rotation, spec);
        var root = controller.GameObject;
        root.Tag = DestinationPoint.PlayerTag;
        using (root.Runtime.HoldCallbacks())
        {
            root.AddComponent<Vehicle>().vehicleType = VehicleType.Wrecker;
            root.AddComponent<DamageController>();
            return TowRig.EquipWrecker(controller, spec.BodySize);
        }
    }

    /// <summary>One of the towable cars by name.</summary>
    public static CarEvacuation BuildCar(string name, Vector3 position, Quaternion rotation) =>
        TowRig.BuildCar(name, position, rotation, CarPaint.TryGetValue(name, out var paint) ? paint : null);
}
