/*
 * Tests what the start of a mission makes of StaticData.SelectedTruckId and the save: the active
 * vehicle, its torque, grip and top speed, and the way back to the menu when something is missing.
 * Each test that needs a running mission builds its own MissionGame and reads the result from
 * game.Scene or from the log in game.World. The upgrade tests take a longer path, because a
 * mission reads its upgrades from the save: they load a scene, set the levels in game.World, save
 * through DataContainer.instance and only then start the mission.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Missions;

/// <summary>The mission start: which vehicle is driven, its upgrades, and missions or vehicles the scene lacks.</summary>
public class MissionStartTests
{
    /// <summary>
    /// Builds a mission whose start point is (5, 1.1, 5), the position the first test expects of
    /// the vehicle. Inside this class the name Mission means this method, so the class of that name
    /// is called by its full name further down.
    /// </summary>
    private static MissionSetup Mission(VehicleType vehicle) =>
        new(typeof(DestinationPointMission), vehicle, new Vector3(5, 1.1f, 5), new Vector3(0, 3, 60));

    /// <summary>
    /// Sets the engine and brake levels of one truck only, but the multiplier of every upgrade
    /// setting. This changes objects in memory: a caller must save them before the mission starts,
    /// or the start will not see them.
    /// </summary>
    private static void SetUpgrades(GameWorld world, int truck, int engine, int brakes, float multiplier)
    {
        world.Trucks.Trucks[truck].GetProperty(CarPropertyType.Engine).Present("the engine")._upgradeProgress = engine;
        world.Trucks.Trucks[truck].GetProperty(CarPropertyType.Brakes).Present("the brakes")._upgradeProgress = brakes;
        foreach (var s in world.Upgrades.upgradeSettings) s._multiplier = multiplier;
    }

    [Theory]
    // authored vehicle, chosen truck id, driven vehicle, engine torque, brake torque (base 12000 / 9000,
    // engine level 2 and brake level 1 at multiplier 0.25)
    [InlineData(VehicleType.Ural_1, 4, VehicleType.AmericanTruck_2, 18000f, 11250f)]   // truck 4 is an AmericanTruck_2
    [InlineData(VehicleType.Ural_1, 0, VehicleType.Ural_1, 18000f, 11250f)]
    [InlineData(VehicleType.Ural_2, 1, VehicleType.Ural_2, 18000f, 11250f)]
    [InlineData(VehicleType.Ural_1, 99, VehicleType.Ural_1, 18000f, 11250f)]           // no such truck: truck 0
    [InlineData(VehicleType.Forwarder, 4, VehicleType.Forwarder, 12000f, 9000f)]       // not a truck mission
    public void A_truck_mission_is_played_with_the_chosen_truck_and_its_engine_and_brake_upgrades(
        VehicleType authored, int truckId, VehicleType driven, float engine, float brakes)
    {
        using var game = new MissionGame([Mission(authored)]);
        StaticData.SelectedTruckId = truckId;
        // The upgrades come from the save file at scene start: write them there first.
        game.Host.LoadScene(_ => MissionScene.Build(game.World, [Mission(authored)]));
        // Trucks 0, 1 and 4 are the ones the rows can end up with, as id 99 falls back to truck 0.
        // Each gets 12000 * (1 + 2 * 0.25) = 18000 and 9000 * (1 + 1 * 0.25) = 11250, so the plain
        // 12000 and 9000 of the Forwarder row show that truck upgrades do not reach it.
        foreach (var id in new[] { 0, 1, 4 }) SetUpgrades(game.World, id, 2, 1, 0.25f);
        Assert.True(DataContainer.instance.Present("the data container").SaveData.Wired().Save());
        game.Start();

        var vehicle = game.Scene.Vehicles[driven];
        Assert.Same(vehicle, game.Scene.Current._currentVehicle);
        // Comparing the whole list also fails when a second vehicle was left active.
        Assert.Equal([driven], game.Scene.Vehicles.Values.Where(v => v.GameObject.ActiveSelf).Select(v => v.vehicleType));
        Assert.True(Vector3.Distance(new Vector3(5, 1.1f, 5), vehicle.Transform.Position) < 0.05f);
        var drive = vehicle.Require<VehicleController>();
        Assert.Equal(engine, drive.EngineTorque);
        Assert.Equal(brakes, drive.BrakeTorque);
        // Checks both ways: the warning must appear for id 99 and must be absent in the other
        // rows.
        Assert.Equal(truckId == 99, game.World.Log.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("truck 99", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(VehicleType.Ural_1, true, 30f)]            // trucks are capped at the truck top speed
    [InlineData(VehicleType.Forwarder, true, 50f)]
    [InlineData(VehicleType.TigercatLogger, false, 50f)]   // tracked machines drive without the dashboard
    public void The_scene_start_hands_the_vehicle_to_the_pedals_and_the_chase_camera(VehicleType type, bool dashboard, float topSpeed)
    {
        using var game = new MissionGame([Mission(type)], vehicles: [VehicleType.Ural_1, VehicleType.Forwarder, VehicleType.TigercatLogger]).Start();
        var vehicle = game.Scene.Vehicles[type];
        var controller = vehicle.Require<VehicleController>();
        Assert.Same(controller, game.Scene.Controls.Controller);
        Assert.Same(vehicle.Transform, game.Scene.Chase.Target);
        Assert.Equal(dashboard, game.Scene.Dashboard.GameObject.ActiveSelf);
        Assert.Equal(topSpeed, controller.MaxSpeed);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 1.75f)]   // level 3 at multiplier 0.25
    public void The_tire_upgrade_raises_every_wheels_grip_and_the_mud_grip_at_mission_start(int level, float factor)
    {
        using var game = new MissionGame([Mission(VehicleType.Ural_1)]);
        game.Host.LoadScene(_ => MissionScene.Build(game.World, [Mission(VehicleType.Ural_1)]));
        SetUpgrades(game.World, 0, 0, 0, 0.25f);
        game.World.Trucks.Trucks[0].GetProperty(CarPropertyType.Tires).Present("the tires")._upgradeProgress = level;
        Assert.True(DataContainer.instance.Present("the data container").SaveData.Wired().Save());
        game.Host.Runtime.Scenes.LoadNow(1);
        var truck = game.Scene.Vehicles[VehicleType.Ural_1];
        var drive = truck.Require<VehicleController>();
        // Read after the load and before the first step, which applies the upgrade. Read later,
        // the values would already hold the factor, and at level 3 the expected grip would come
        // out 1.75 times too high.
        var authored = drive.Wheels.Select(w => (w.ForwardFriction.Stiffness, w.SidewaysFriction.Stiffness)).ToArray();
        var extras = truck.GameObject.AddComponent<Fernhaul.Machines.OffroadCarController>();
        game.Host.Step();

        var wheels = drive.Wheels.ToArray();
        for (var i = 0; i < wheels.Length; i++)
        {
            Assert.Equal(authored[i].Item1 * factor, wheels[i].ForwardFriction.Stiffness, 4);
            Assert.Equal(authored[i].Item2 * factor, wheels[i].SidewaysFriction.Stiffness, 4);
        }
        // Stuck in mud without the features: the crippled grip, upgraded too; out again, the upgraded grip.
        // (This scene has no head-up display, which hands the extras their buttons at scene start.)
        extras.Init();
        game.CloseBriefing();
        extras.inDirt = true;
        game.Host.Step();
        // At level 3 the crippled grip is 0.2 * 1.75 = 0.35; at level 0 it stays 0.2.
        Assert.All(drive.Wheels, w => Assert.Equal(0.2f * factor, w.SidewaysFriction.Stiffness, 4));
        extras.inDirt = false;
        game.Host.Step();
        Assert.Equal(authored[0].Item1 * factor, wheels[0].ForwardFriction.Stiffness, 4);
    }

    [Fact]
    public void Upgrade_level_0_leaves_the_torque_as_it_is()
    {
        Assert.Equal(400f, Fernhaul.Missions.Mission.Upgraded(400f, 0, 0.25f));
        Assert.Equal(600f, Fernhaul.Missions.Mission.Upgraded(400f, 2, 0.25f));
    }

    [Fact]
    public void A_vehicle_placed_at_its_start_point_stays_there_under_physics()
    {
        using var game = new MissionGame().Start();
        game.CloseBriefing();
        game.Host.StepSeconds(1);
        Assert.True(Vector3.Distance(new Vector3(0, 1.1f, 0), game.Scene.Player.Transform.Position) < 0.3f);
    }

    [Theory]
    [InlineData(5, VehicleType.Ural_1)]        // no mission 5 in a scene of two
    [InlineData(-1, VehicleType.Ural_1)]
    [InlineData(0, VehicleType.Wrecker)]       // no vehicle of the mission's kind
    public void A_mission_or_vehicle_the_scene_does_not_hold_is_logged_and_leads_back_to_the_menu(int mission, VehicleType vehicle)
    {
        // Two missions make 0 and 1 the valid indexes, so 5 and -1 miss on either side, while the
        // row with 0 finds its mission but no Wrecker to drive.
        using var game = new MissionGame([Mission(vehicle), Mission(vehicle)], mission: mission).Start();
        game.Host.Step();
        Assert.Contains(game.World.Log, l => l.Level == LogLevel.Error);
        Assert.Equal(MissionScenes.Menu, game.Host.Runtime.Scenes.Active.Name);
        // The failure must be handled as a logged error of its own; an exception that was caught
        // and logged on the way would show here.
        Assert.DoesNotContain(game.World.Log, l => l.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_handlers_attached_before_the_start_reach_the_mission()
    {
        using var game = new MissionGame().Start();
        var late = 0;
        // Added after Start, so it is not among the handlers the mission took over when it began.
        game.Scene.Missions.MissionComplete += () => late++;
        game.CloseBriefing();
        game.Scene.Player.Transform.Position = new Vector3(0, 1.1f, 40);
        game.Host.Step(3);
        // Shows that the mission was really won; without this, a mission that never ended would
        // also leave late at 0.
        Assert.True(game.Scene.Hud.WinPopup.GameObject.ActiveSelf);
        Assert.Equal(0, late);
    }
}
