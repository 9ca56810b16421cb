using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>
/// The authoring rules every mission of the baked Map 1 scene must meet; a break here is a mission
/// that crashes, cannot be won, or disagrees with the map data.
/// </summary>
public class Map1ContentCheckTests
{
    [Fact]
    public void Missions_agree_with_the_map_data_and_each_has_its_vehicle_start_and_destination()
    {
        using var host = BakedContent.Host();
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = 0;
        host.Runtime.Scenes.LoadNow(1);

        var maps = host.Runtime.GetSystem<AssetRegistry>().Present("the asset registry").Load<MapsData>(DataAssets.MapsDataName).Present("the maps data");
        var manager = InScene.First<MissionManager>();
        var game = InScene.First<GameManager>();
        Assert.Equal(maps.Entry(MapType.Map1)._missionAmount, manager.gameMissions.Count);

        var vehicleTypes = game.vehicles.Select(v => v.vehicleType).ToHashSet();
        foreach (var truck in DefaultGameData.CreateTrucks()) Assert.Contains(truck.TruckType, vehicleTypes);
        Assert.NotNull(game.arrow);

        for (var i = 0; i < manager.gameMissions.Count; i++)
        {
            var m = manager.gameMissions[i];
            var where = $"mission {i} ({m.GameObject.Name})";
            Assert.False(m.GameObject.ActiveSelf, $"{where} is authored active");
            Assert.Contains(m._vehicleForMission, vehicleTypes);
            // A truck drives exactly the missions the truck screen is shown for.
            Assert.Equal(StaticData.IsTruckMission(MapType.Map1, i), m._vehicleForMission.IsTruckType());
            Assert.False(string.IsNullOrWhiteSpace(m._MissionText), $"{where} has no briefing");
            Assert.NotNull(m._startPoint);
            // Deliveries, the forwarder haul and the evacuation each carry their own destination
            // area, an upload its own zone; a harvest needs neither.
            Component? destination = m switch
            {
                DestinationPointMission delivery => delivery._destinationPoint,
                DestinationPointByForwarderMission forwarder => forwarder._destinationPoint,
                EvacuationMission evacuation => evacuation._destinationPoint,
                UploadLogsMission upload => upload._uploadZone,
                _ => null,
            };
            if (m is HarvestMission) continue;
            Assert.True(destination is not null && destination, $"{where} has no destination");
            Assert.True(destination.Transform.IsChildOf(m.Transform), $"{where}: its destination is not its own");
            // A delivery drives somewhere; the tow truck may start at the garage it tows the car back to.
            if (m is DestinationPointMission or DestinationPointByForwarderMission)
                Assert.True(System.Numerics.Vector3.Distance(m._startPoint.Position, destination.Transform.Position) > 100,
                    $"{where} starts at its destination");
            if (m is DestinationPointOnTimeMission timed) Assert.InRange(timed._timeLimit, 1, 3599);
            if (m is DestinationPointOnDamageLimitMission damage) Assert.True(damage._damageLimit >= 1);
        }
        // The map ends on a truck haul, and the mission that opens the next map keeps to a truck drive.
        Assert.True(manager.gameMissions[^1]._vehicleForMission.IsTruckType());
        Assert.Equal(VehicleType.Ural_1, manager.gameMissions[4]._vehicleForMission);

        foreach (var anchor in new[] { Map1Scene.Anchors.StartYard, Map1Scene.Anchors.LoadingSite, Map1Scene.Anchors.UpperCutting,
                     Map1Scene.Anchors.Landing, Map1Scene.Anchors.LowerYard, Map1Scene.Anchors.RailSiding, Map1Scene.Anchors.Garage })
            Assert.NotNull(InScene.Object(Map1Scene.Anchors.Root).Transform.Find(anchor));
    }

    [Fact]
    public void Every_vehicle_carries_one_tagged_collider_its_controller_and_four_wheels()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(1);
        foreach (var v in InScene.First<GameManager>().vehicles)
        {
            var go = v.GameObject;
            Assert.Equal("Player", go.Tag);
            Assert.Single(go.GetComponentsInChildren<Collider>(true), c => c.GameObject.CompareTag("Player") && c is not WheelCollider);
            Assert.Equal(4, go.GetComponentsInChildren<WheelCollider>(true).Length);
            Assert.NotNull(go.GetComponent<Fernhaul.Kits.Vehicles.VehicleController>());
            if (v.IsTruck)
            {
                Assert.NotNull(go.Transform.Find("PlayerWinch"));
                Assert.Equal(TruckBuilder.CargoLogCount, go.Transform.Child("CargoArea").Children.Count);
            }
        }
    }
}
