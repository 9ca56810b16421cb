/*
 * Checks the per-game static state, the classification of vehicle types, and the authored tables
 * of maps, trucks and upgrades. StaticData works on the current game, so tests that use its state
 * create a HeadlessHost first, while the authored tables are built directly by DefaultGameData.
 * Many expected numbers are totals or orderings of those tables, so changing a price, a mission
 * list or an enum means changing them here as well. VehicleTests runs a scene to see the mass a
 * machine gets on activation.
 */
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Data;

public class GameDataTests
{
    [Fact]
    public void Exactly_the_Ural_and_American_trucks_are_truck_types()
    {
        int[] trucks = [0, 1, 2, 10, 11, 12, 13, 14];
        // The range runs past the defined values on purpose: a cast from int to an enum is not
        // checked, so undefined values must be answered with false too.
        for (var v = -2; v <= 40; v++)
            Assert.True(((VehicleType)v).IsTruckType() == trucks.Contains(v), $"value {v}");
    }

    [Fact]
    public void Each_game_starts_with_its_own_fresh_state_and_keeps_it_while_another_runs()
    {
        using var first = new HeadlessHost();
        (StaticData.Gold, StaticData.SelectedTruckId, StaticData.CurrentMap, StaticData.CurrentMission) = (120, 3, MapType.Map4, 7);
        StaticData.CrossPromoShowed = StaticData.KostilBool = true;

        // Creating a host makes its game the current one, so the same static properties now read
        // the second game's defaults. The first is still alive and keeps its values.
        using var second = new HeadlessHost();
        Assert.Equal((0f, 0, MapType.Map1, 0, false, false),
            (StaticData.Gold, StaticData.SelectedTruckId, StaticData.CurrentMap, StaticData.CurrentMission, StaticData.CrossPromoShowed, StaticData.KostilBool));
        StaticData.Gold = 5;

        first.Runtime.MakeCurrent();
        Assert.Equal((120f, 3, MapType.Map4, 7), (StaticData.Gold, StaticData.SelectedTruckId, StaticData.CurrentMap, StaticData.CurrentMission));
        // Of reads a given game's state without making it current; the first game is current here.
        Assert.Equal(5f, StaticData.Of(second.Runtime).Gold);
    }

    [Fact]
    public void Without_a_running_game_the_state_cannot_be_reached()
    {
        // A thread that never ran a game has none current; there is no process-wide state to fall back on.
        Exception? error = null;
        // The exception is recorded inside the thread, as one that escaped would end the test
        // process. Join makes sure the result is there before it is checked.
        var thread = new Thread(() => error = Record.Exception(() => StaticData.Gold));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Theory]
    // The role of every kind of machine: pure driving, tracked, wheeled crane machine.
    [InlineData(VehicleType.Ural_1, "driving")]
    [InlineData(VehicleType.Ural_2, "driving")]
    [InlineData(VehicleType.Ural_3, "driving")]
    [InlineData(VehicleType.FuelTruck, "driving")]
    [InlineData(VehicleType.Wrecker, "driving")]
    [InlineData(VehicleType.AmericanTruck_1, "driving")]
    [InlineData(VehicleType.AmericanTruck_2, "")]
    [InlineData(VehicleType.AmericanTruck_5, "")]
    [InlineData(VehicleType.TigercatLogger, "tracked")]
    [InlineData(VehicleType.Feller, "tracked")]
    [InlineData(VehicleType.Logset, "crane")]
    [InlineData(VehicleType.Forwarder, "crane")]
    [InlineData(VehicleType.Skidder, "crane")]
    [InlineData((VehicleType)15, "")]
    public void Each_kind_of_machine_has_at_most_one_role(VehicleType type, string role)
    {
        // All three questions are asked for each type, so an empty role demands three times false
        // and a machine with two roles would fail.
        Assert.Equal(role == "driving", type.IsPureDriving());
        Assert.Equal(role == "tracked", type.IsTracked());
        Assert.Equal(role == "crane", type.IsWheeledCraneMachine());
    }

    /// <summary>
    /// Missions are counted from zero: Map6 has 20 missions, so 19 is its last, and a map's last
    /// mission is one with a truck.
    /// </summary>
    [Theory]
    [InlineData(MapType.Map4, 4, true)]
    [InlineData(MapType.Map4, 5, false)]
    [InlineData(MapType.Map1, 13, true)]
    [InlineData(MapType.Map3, 0, false)]
    [InlineData(MapType.Map6, 19, true)]
    public void Truck_missions_follow_the_table(MapType map, int mission, bool withTruck)
    {
        using var host = new HeadlessHost();
        Assert.Equal(withTruck, StaticData.IsTruckMission(map, mission));
    }

    [Fact]
    public void The_authored_maps_match_the_truck_mission_table_and_start_with_only_the_first_open()
    {
        var maps = DefaultGameData.CreateMaps();
        // GetValues returns the values in ascending order, so this demands one map per type and in
        // the order of the enum.
        Assert.Equal(Enum.GetValues<MapType>(), maps.Select(m => m._mapType));
        foreach (var map in maps)
        {
            // Every map ends on a truck mission, so its last truck mission is its last mission.
            Assert.Equal(StaticData.CreateMissionsWithTrucks()[map._mapType].Max() + 1, map._missionAmount);
            Assert.Equal(map._mapType == MapType.Map1, map._unlock);
            Assert.Equal(0, map._mapProgress);
        }
        Assert.Equal(6, maps.Select(m => m._mapKey).Distinct().Count());
    }

    [Fact]
    public void The_authored_trucks_are_trucks_with_one_property_per_type_and_only_the_first_is_owned()
    {
        var trucks = DefaultGameData.CreateTrucks();
        Assert.Equal(8, trucks.Length);
        Assert.All(trucks, t => Assert.True(t.TruckType.IsTruckType()));
        Assert.All(trucks, t => Assert.Equal(Enum.GetValues<CarPropertyType>(), t.carProperties.Present("the truck's properties").Select(p => p.propertyType)));
        Assert.Equal([true, false, false, false, false, false, false, false], trucks.Select(t => t._unlock));
        Assert.Equal(0, trucks[0]._price);
        // The first truck is free, so this is the price of the other seven together.
        Assert.Equal(61000, trucks.Sum(t => t._price));
        // Keys must differ because loading a save finds a truck's record by its key.
        Assert.Equal(8, trucks.Select(t => t._carKey).Distinct().Count());
    }

    [Fact]
    public void Upgrade_steps_cost_and_show_what_the_price_table_says()
    {
        var upgrades = DefaultGameData.CreateUpgradeData();
        Assert.Equal(Enum.GetValues<CarPropertyType>(), upgrades.upgradeSettings.Select(s => s.upgradeType));
        Assert.All(upgrades.upgradeSettings, s => Assert.Equal(10, s._upgradeMaxSteps));

        var engine = upgrades.GetSettings(CarPropertyType.Engine).Present("the engine's upgrade settings");
        // The argument is the progress already made, so 0 to 9 covers the ten steps there are; the
        // sum is the cost of a full upgrade.
        Assert.Equal(9750, Enumerable.Range(0, 10).Sum(engine.NextStepPrice));
        var truck = DefaultGameData.CreateTrucks()[0];
        var property = truck.GetProperty(CarPropertyType.Engine).Present("the engine");
        property._upgradeProgress = 3;
        // An engine without upgrades shows 180 and each step adds 15, so three steps show 225.
        Assert.Equal(180 + 3 * 15, engine.ShownValue(property));
    }
}

/// <summary>
/// Checks that activating a Vehicle overwrites the body's mass for truck types only. Wrecker keeps
/// its 1200 although it is a pure driving machine, so the role does not decide this.
/// </summary>
public class VehicleTests
{
    [Theory]
    [InlineData(VehicleType.Ural_2, 5000f)]
    [InlineData(VehicleType.AmericanTruck_3, 5000f)]
    [InlineData(VehicleType.Wrecker, 1200f)]
    [InlineData(VehicleType.Forwarder, 1200f)]
    public void Trucks_get_the_truck_mass_when_first_activated_and_other_machines_keep_theirs(VehicleType type, float mass)
    {
        using var host = new HeadlessHost();
        Rigidbody body = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("machine");
            body = go.AddComponent<Rigidbody>();
            // Set before the Vehicle is added, so that an activation which leaves the mass alone
            // can be told from one that sets it.
            body.Mass = 1200;
            go.AddComponent<Vehicle>().vehicleType = type;
        });
        host.Step();
        Assert.Equal(mass, body.Mass);
    }
}
