/*
 * Loads one mission of Map 1 and checks how its scene is wired, without driving or coupling: the
 * mission and its car, the wrecker as the player's vehicle, and the tow controls bound to that
 * same truck.
 */
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Towing;
using Fernhaul.Testing;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Towing;

public class Map1EvacuationTests
{
    [Fact]
    public void Map1_mission_9_is_the_evacuation_of_a_pickup_to_the_garage_with_the_tow_truck()
    {
        using var host = BakedContent.Host();
        var rt = host.Runtime;
        StaticData.CurrentMap = MapType.Map1;
        // The index counts from zero, so 8 is the mission 9 of the test's name.
        StaticData.CurrentMission = 8;
        // Emptied before the load, so the warnings gathered at the end come only from loading this
        // scene and its first three steps.
        rt.ClearLog();
        rt.Scenes.LoadNow(1);
        host.Step(3);

        var mission = Assert.IsType<EvacuationMission>(Running.Missions.CurrentMission);
        Assert.Equal("A worker's pickup broke down on the forest road. Tow it to the garage.", mission._MissionText);
        Assert.Equal(DestinationPoint.TargetType.CarForEvacuation, mission._destinationPoint.Wired().targetType);
        var car = mission.RequireInChildren<CarEvacuation>();
        Assert.Equal(Tow.CarToEvacuateTag, car.GameObject.Tag);
        Assert.True(car.halo.Wired().ActiveInHierarchy);

        var truck = mission.PlayerVehicle();
        Assert.Equal(VehicleType.Wrecker, truck.vehicleType);
        var tow = truck.Require<TowController>();
        Assert.True(tow.towTipLeft.Wired().Transform.IsChildOf(truck.Transform));
        var towing = TowTruckController.instance.Present("the tow truck's controls");
        Assert.Same(truck.GameObject, towing.CarEvacuator);
        Assert.Same(towing.attachCarButton, tow.attachCar);
        Assert.NotNull(WinchLogic.Instance);
        var problems = rt.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.Empty(problems);
    }
}
