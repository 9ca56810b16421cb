using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>The game's data assets (maps, trucks for sale, upgrade settings) and their resource names.</summary>
public static class DataAssets
{
    public const string MapsDataName = "Data/MapsData";
    public const string PlayerDataName = "Data/PlayerData";
    public const string TrucksDataName = "Data/TrucksData";
    public const string UpgradeDataName = "Data/UpgradeData";

    /// <summary>Makes the data assets from the authored tables and registers them under their names.</summary>
    public static IReadOnlyList<Asset> Create(AssetRegistry registry)
    {
        var maps = registry.Register(DefaultGameData.CreateMapsData(), MapsDataName);
        maps.Name = MapsDataName;
        var player = registry.Register(DefaultGameData.CreatePlayerData(maps), PlayerDataName);
        player.Name = PlayerDataName;
        var trucks = registry.Register(DefaultGameData.CreateTrucksData(), TrucksDataName);
        trucks.Name = TrucksDataName;
        var upgrades = registry.Register(DefaultGameData.CreateUpgradeData(), UpgradeDataName);
        upgrades.Name = UpgradeDataName;
        return [maps, player, trucks, upgrades];
    }

    /// <summary>A data container wired to the registered data assets, with its save component.</summary>
    public static GameObject Container(Transform? parent = null)
    {
        var go = Author.Object("DataContainer", parent);
        var save = go.Add<SaveDataContainer>();
        go.Add<DataContainer>(c =>
        {
            c.playerData = ContentResources.Get<PlayerData>(PlayerDataName);
            c.trucksData = ContentResources.Get<TrucksData>(TrucksDataName);
            c.upgradeData = ContentResources.Get<UpgradeData>(UpgradeDataName);
            c.SaveData = save;
        });
        return go;
    }
}
