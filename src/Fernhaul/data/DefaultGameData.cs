/*
 * Turns private tables into the records that loading and resetting later change in place. The
 * array builders fill the records, and the asset builders wrap them under a name; CreateMapsData
 * comes before CreatePlayerData, which takes its result. Row positions carry meaning in both
 * tables, and row 0 of each starts unlocked, matching the reset in SaveDataContainer.
 */
namespace Fernhaul.Data;

/// <summary>
/// The authored content of the data assets: the six maps, the eight trucks of the shop and the
/// upgrade price tables. Every call returns fresh objects.
/// </summary>
public static class DefaultGameData
{
    /// <summary>Library name written into every save file; fixed for good.</summary>
    public const string SaveLibraryName = "Fernhaul.Data, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Rows must follow the order of MapType, because the row index is cast to it: row 2, "map3",
    /// becomes Map3 with 30 missions. The mission count also caps progress read from a save.
    /// </summary>
    private static readonly (string Key, int Missions)[] MapTable =
    [
        ("map1", 14), ("map2", 29), ("map3", 30), ("map4", 35), ("map5", 23), ("map6", 20),
    ];

    /// <summary>
    /// Loading pairs stored truck i with row i, so a row inserted at 1 would take over the saved
    /// unlock and upgrades of truck_1; add new trucks at the end.
    /// </summary>
    private static readonly (string Key, VehicleType Type, float Price, float Engine, float Brakes, float Tires)[] TruckTable =
    [
        ("truck_0", VehicleType.Ural_1, 0, 180, 60, 40),
        ("truck_1", VehicleType.Ural_2, 2000, 210, 66, 44),
        ("truck_2", VehicleType.Ural_3, 4000, 240, 72, 48),
        ("truck_3", VehicleType.AmericanTruck_1, 6000, 270, 78, 52),
        ("truck_4", VehicleType.AmericanTruck_2, 8000, 300, 84, 56),
        ("truck_5", VehicleType.AmericanTruck_3, 10500, 340, 90, 60),
        ("truck_6", VehicleType.AmericanTruck_4, 13500, 380, 96, 64),
        ("truck_7", VehicleType.AmericanTruck_5, 17000, 430, 104, 70),
    ];

    public static Map[] CreateMaps() =>
        [.. MapTable.Select((m, i) => new Map
        {
            _mapKey = m.Key,
            _mapType = (MapType)i,
            _missionAmount = m.Missions,
            _unlock = i == 0,
            _mapProgress = 0,
        })];

    public static Car[] CreateTrucks() =>
        [.. TruckTable.Select((t, i) => new Car
        {
            _carKey = t.Key,
            _vehicleType = t.Type,
            carProperties =
            [
                new CarProperty { propertyType = CarPropertyType.Engine, _baseValue = t.Engine },
                new CarProperty { propertyType = CarPropertyType.Brakes, _baseValue = t.Brakes },
                new CarProperty { propertyType = CarPropertyType.Tires, _baseValue = t.Tires },
            ],
            _price = t.Price,
            _unlock = i == 0,
        })];

    /// <summary>
    /// The step maximum also bounds loaded upgrade levels: with 10, a stored 12 becomes 10 and a
    /// warning is logged.
    /// </summary>
    public static UpgradeSettings[] CreateUpgradeSettings() =>
    [
        new() { upgradeType = CarPropertyType.Engine, _upgradeStartPrice = 300, _upgradePriceStep = 150, _upgradeMaxSteps = 10, _nextValueStep = 15, _multiplier = 0.05f },
        new() { upgradeType = CarPropertyType.Brakes, _upgradeStartPrice = 200, _upgradePriceStep = 100, _upgradeMaxSteps = 10, _nextValueStep = 8, _multiplier = 0.08f },
        new() { upgradeType = CarPropertyType.Tires, _upgradeStartPrice = 200, _upgradePriceStep = 100, _upgradeMaxSteps = 10, _nextValueStep = 4, _multiplier = 0.04f },
    ];

    public static MapsData CreateMapsData() => new() { Name = "MapsData", maps = CreateMaps() };

    /// <summary>
    /// Holds the given asset by reference, so a map array that a load puts there is seen through
    /// the player data too.
    /// </summary>
    public static PlayerData CreatePlayerData(MapsData mapsData) => new() { Name = "PlayerData", _mapsData = mapsData };

    public static TrucksData CreateTrucksData() => new() { Name = "TrucksData", _trucks = CreateTrucks() };

    public static UpgradeData CreateUpgradeData() => new() { Name = "UpgradeData", upgradeSettings = CreateUpgradeSettings() };
}
