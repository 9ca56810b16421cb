using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// A yard with every vehicle of the game parked side by side, for looking them over: the eight shop
/// trucks and the fuel truck in the front row, the tow truck and the working machines behind them,
/// seen from the front left. The vehicles are held still (their bodies kinematic).
/// </summary>
public static class RosterYard
{
    /// <summary>The vehicles of the back row: every machine that stands on some map.</summary>
    public static IEnumerable<VehicleType> Machines =>
        Enum.GetValues<MapType>().SelectMany(VehicleRoster.MachinesOf).Distinct().Where(t => t != VehicleType.FuelTruck);

    public static void Build(Scene scene)
    {
        ContentResources.Register(AssetRegistry.Current);
        SceneSetup.Sky(new Color(0.5f, 0.68f, 0.88f), new Color(0.78f, 0.84f, 0.88f), 0.002f, new Color(0.5f, 0.52f, 0.55f));
        SceneSetup.Sun(new Vector3(50, 150, 0), 0.95f);

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
        var gravel = new GameObject("Gravel");
        gravel.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(new Vector2(300, 300));
        gravel.AddComponent<MeshRenderer>().Material = ContentResources.Get<Material>(ContentResources.YardName);

        var front = VehicleModels.Trucks.Select(t => t.Type).Append(VehicleType.FuelTruck).ToArray();
        Row(front, z: 0, spacing: 4.2f);
        Row([.. Machines], z: -13, spacing: 6.2f);

        var camera = SceneSetup.MainCamera(fieldOfView: 60);
        camera.Transform.Position = new Vector3(16.8f, 8, 21);
        camera.Transform.LookAt(new Vector3(16.8f, 0.5f, -5));
        _ = scene;
    }

    private static void Row(IReadOnlyList<VehicleType> types, float z, float spacing)
    {
        var row = new GameObject("Row");
        for (var i = 0; i < types.Count; i++)
        {
            var vehicle = VehicleRoster.BuildVehicle(types[i], row.Transform);
            vehicle.Transform.Position = new Vector3(i * spacing, 0, z);
            vehicle.Require<Rigidbody>().IsKinematic = true;
            vehicle.SetActive(true);
        }
    }
}
