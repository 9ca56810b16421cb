using System.Numerics;
using DLCSystem;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Testing;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Roster;

/// <summary>
/// Every vehicle of the roster, opened in a mission on one of the downloadable maps and driven (and
/// its crane or head worked) through the keys a player presses.
/// </summary>
[Collection("Scenes")]
public class RosterPlayTests
{
    public static TheoryData<MapType, VehicleType> Cases => new()
    {
        { MapType.Map2, VehicleType.Ural_1 },
        { MapType.Map3, VehicleType.Ural_2 },
        { MapType.Map4, VehicleType.Ural_3 },
        { MapType.Map5, VehicleType.AmericanTruck_1 },
        { MapType.Map6, VehicleType.AmericanTruck_2 },
        { MapType.Map2, VehicleType.AmericanTruck_3 },
        { MapType.Map3, VehicleType.AmericanTruck_4 },
        { MapType.Map4, VehicleType.AmericanTruck_5 },
        { MapType.Map2, VehicleType.FuelTruck },
        { MapType.Map6, VehicleType.Wrecker },
        { MapType.Map4, VehicleType.Logset },
        { MapType.Map2, VehicleType.Skidder },
        { MapType.Map5, VehicleType.Forwarder },
        { MapType.Map3, VehicleType.TigercatLogger },
        { MapType.Map6, VehicleType.Feller },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_vehicle_starts_its_mission_on_the_map_and_drives_and_works_on_the_keys(MapType map, VehicleType type)
    {
        using var host = Open(map, type);
        var mission = Running.Mission;
        var vehicle = mission.PlayerVehicle();
        Assert.Equal(type, vehicle.vehicleType);
        Assert.Empty(host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()));
        InScene.Object(MissionUi.InfoPopupName).Transform.Child("Panel/OkButton").Require<Button>().OnClick.Invoke();
        host.Step();

        // At rest on its pad it stays put.
        var body = vehicle.Transform;
        var start = body.Position;
        host.StepSeconds(3);
        Assert.True(Vector3.Distance(start, body.Position) < 0.5f, $"{type} crept {Vector3.Distance(start, body.Position):0.00} m on its pad");

        // Gas on the key: a truck covers tens of metres in six seconds, a harvester at 8 km/h about ten.
        host.KeyDown(Key.W);
        host.StepSeconds(6);
        host.KeyUp(Key.W);
        host.StepSeconds(2);
        var driven = Vector3.Distance(start, body.Position);
        Assert.True(driven > (type.IsTracked() ? 5 : 12), $"{type} drove {driven:0.0} m");
        Assert.True(Vector3.Dot(body.Position - start, body.Forward) > 0, $"{type} went backwards");

        var crane = vehicle.GetComponent<Skidder_Tigercat>();
        Assert.Equal(MachineTemplates.Types.Contains(type), crane is not null);
        if (crane is null) return;
        // Crane work: the mode switch, then the slew key turns the column or the upper house.
        Running.Hud.ModeSwitcher.Wired().Require<Button>().OnClick.Invoke();
        host.Step();
        var slew = crane.parts[0].part.Present("the crane's slew");
        var yaw = slew.LocalEulerAngles.Y;
        host.KeyDown(Key.D);
        host.StepSeconds(1.5f);
        host.KeyUp(Key.D);
        host.Step();
        Assert.InRange(MovingPart.ShortestDelta(yaw, slew.LocalEulerAngles.Y), 15, 90);
    }

    /// <summary>
    /// Loads the map's scene from its baked bundle with the first mission slot of <paramref name="type"/>
    /// (for a shop truck: the first truck mission, with that truck chosen), hints marked seen.
    /// </summary>
    private static HeadlessHost Open(MapType map, VehicleType type)
    {
        var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        var vehicles = (ShapedMaps.Of(map) ?? throw new ArgumentOutOfRangeException(nameof(map))).Table.Rows.Select(r => r.Vehicle).ToArray();
        var truck = type.IsTruckType();
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = Array.FindIndex(vehicles, v => truck ? v.IsTruckType() : v == type);
        Assert.True(StaticData.CurrentMission >= 0, $"{map} has no mission for {type}");
        StaticData.SelectedTruckId = truck ? Array.FindIndex(VehicleModels.Trucks, t => t.Type == type) : 0;
        var bundle = BakedContent.BundleOf(map);
        host.Runtime.ClearLog();
        host.Runtime.Scenes.LoadNow(bundle.GetSceneSource(MapBundles.ScenePath(map)).Present("the bundle's scene"));
        if (Fernhaul.Tutorial.TutorialController.instance is { } tutorial)
            foreach (var part in tutorial.listOfWindows.SelectMany(w => w.listOfParts)) part.showed = true;
        host.Step();
        return host;
    }
}
