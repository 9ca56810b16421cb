/*
 * Checks the vehicle roster on two levels: what a downloadable map's scene contains, and whether
 * the shop trucks' meshes and pictures really differ. The first test selects a map in the static
 * StaticData, loads its scene from the baked bundle and compares each vehicle's components with
 * what its type calls for. The second loads no scene; it compares the trucks pair by pair, with
 * Shape turning a mesh into a set of rounded points and Differing scoring two such sets. As
 * StaticData is shared by the whole process, the "Scenes" collection keeps these tests from
 * running in parallel with others of that collection.
 */
using System.Numerics;
using DLCSystem;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Roster;

/// <summary>What each map's scene holds of the roster, and that the shop trucks differ in shape, not in paint only.</summary>
[Collection("Scenes")]
public class RosterContentTests
{
    /// <summary>
    /// The order within each array counts: the test compares it as a sequence with the scene's
    /// vehicle list, after the shop trucks.
    /// </summary>
    public static TheoryData<MapType, VehicleType[]> Maps => new()
    {
        { MapType.Map2, [VehicleType.Logset, VehicleType.Skidder, VehicleType.Forwarder, VehicleType.TigercatLogger, VehicleType.Wrecker, VehicleType.FuelTruck] },
        { MapType.Map3, [VehicleType.Logset, VehicleType.Skidder, VehicleType.Forwarder, VehicleType.TigercatLogger, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck] },
        { MapType.Map4, [VehicleType.Logset, VehicleType.Skidder, VehicleType.Forwarder, VehicleType.TigercatLogger, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck] },
        { MapType.Map5, [VehicleType.Skidder, VehicleType.Forwarder, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck] },
        { MapType.Map6, [VehicleType.Skidder, VehicleType.Forwarder, VehicleType.Feller, VehicleType.Wrecker, VehicleType.FuelTruck] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_map_scene_holds_the_shop_trucks_and_its_machines_each_with_its_parts(MapType map, VehicleType[] machines)
    {
        using var host = BakedContent.Host();
        // Map and mission are chosen before the load, since the scene starts up from these static
        // values.
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = 0;
        var bundle = BakedContent.BundleOf(map);
        host.Runtime.Scenes.LoadNow(bundle.GetSceneSource(MapBundles.ScenePath(map)).Present("the bundle's scene"));

        var vehicles = InScene.First<GameManager>().vehicles;
        // Compares order as well as content, so a missing, extra, doubled or moved vehicle fails
        // here.
        Assert.Equal(VehicleModels.Trucks.Select(t => t.Type).Concat(machines), vehicles.Select(v => v.vehicleType));
        foreach (var v in vehicles)
        {
            var go = v.GameObject;
            var type = v.vehicleType;
            // One "Player" body collider: the mud zones and destinations count the vehicle once.
            Assert.Single(go.GetComponentsInChildren<Collider>(true), c => c.GameObject.CompareTag("Player") && c is not WheelCollider);
            Assert.Equal(4, go.GetComponentsInChildren<WheelCollider>(true).Length);
            // The pattern reads as "is FuelTruck or Wrecker", so these two carry damage like the
            // shop trucks, and the remaining machines must have no DamageController.
            Assert.Equal(type.IsTruckType() || type is VehicleType.FuelTruck or VehicleType.Wrecker, go.GetComponent<DamageController>() is not null);
            Assert.Equal(type.IsTruckType(), go.Transform.Find("CargoArea") is not null);
            Assert.Equal(MachineTemplates.Types.Contains(type), go.GetComponent<Skidder_Tigercat>() is not null);
            Assert.Equal(type.IsTracked(), go.GetComponent<TracksMachinesController>() is not null);
            Assert.Equal(type.IsWheeledCraneMachine(), go.GetComponentInChildren<LoggerHook>(true) is not null);
            if (type.IsTruckType())
            {
                var cargo = go.Transform.Child("CargoArea");
                Assert.Equal(TruckBuilder.CargoLogCount, cargo.GameObject.Require<LogController>().logs.Count);
                Assert.NotNull(cargo.GameObject.GetComponent<LogHolder>());
            }
        }
    }

    [Fact]
    public void Each_shop_truck_is_its_own_model_and_picture_not_one_recoloured()
    {
        using var host = BakedContent.Host();
        var trucks = VehicleModels.Trucks;
        var bodies = trucks.Select(t => Shape(ContentResources.Get<Mesh>(t.BodyMesh))).ToArray();
        var wheels = trucks.Select(t => Shape(ContentResources.Get<Mesh>(t.WheelMesh))).ToArray();
        var pictures = trucks.Select(TruckPictures.Side).ToArray();
        for (var a = 0; a < trucks.Length; a++)
            for (var b = a + 1; b < trucks.Length; b++)
            {
                var pair = $"{trucks[a].Type} and {trucks[b].Type}";
                // A recoloured copy shares every vertex; each pair differs in a good share of them.
                Assert.True(Differing(bodies[a], bodies[b]) > 0.1, $"{pair} share their body's shape");
                var silhouettes = 0;
                // Starts at 3 and steps by 4 to read one byte per pixel, the alpha, and counts a
                // pixel when just one picture is more than half opaque there. Colour never enters,
                // so a repaint scores 0. Both pictures need the same size for the indexes to
                // match.
                for (var i = 3; i < pictures[a].Pixels.Length; i += 4)
                    if ((pictures[a].Pixels[i] > 127) != (pictures[b].Pixels[i] > 127)) silhouettes++;
                Assert.True(silhouettes > 150, $"{pair} have the same outline on their cards ({silhouettes} pixels differ)");
            }
        // The wheels come in at least five kinds among the eight.
        Assert.True(wheels.Select(w => string.Join(";", w.Order())).Distinct().Count() >= 5);
    }

    /// <summary>
    /// Rounds to hundredths of a unit and drops duplicates, so vertex order, split vertices and
    /// tiny offsets don't count: x = 0.501 and x = 0.499 both become 50.
    /// </summary>
    private static HashSet<(int, int, int)> Shape(Mesh mesh) =>
        [.. mesh.Vertices.Select(v => ((int)MathF.Round(v.X * 100), (int)MathF.Round(v.Y * 100), (int)MathF.Round(v.Z * 100)))];

    /// <summary>
    /// One minus shared points over all distinct points. Two sets of 10 sharing 8 have a union of
    /// 12 and give 1 - 8/12 = 0.33; identical sets give 0. Two empty sets give NaN, which fails the
    /// caller's "&gt; 0.1".
    /// </summary>
    private static double Differing(HashSet<(int, int, int)> a, HashSet<(int, int, int)> b)
    {
        var union = new HashSet<(int, int, int)>(a);
        union.UnionWith(b);
        var common = a.Count(b.Contains);
        return 1 - (double)common / union.Count;
    }
}
