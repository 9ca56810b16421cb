using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Data;

/// <summary>
/// A headless game with freshly authored data assets and its own data and config folders: the
/// assets stand for one process's data, the folders for the player's disk.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld()
    {
        Maps = DefaultGameData.CreateMapsData();
        Player = DefaultGameData.CreatePlayerData(Maps);
        Trucks = DefaultGameData.CreateTrucksData();
        Upgrades = DefaultGameData.CreateUpgradeData();
        Host = new HeadlessHost();
        // The host's temporary data and config folders, removed with the runtime.
        Services = Host.Services;
    }

    public AppServices Services { get; }
    public string SaveFile => Services.PersistentDataPath + "/Fernhaul.dat";
    public MapsData Maps { get; }
    public PlayerData Player { get; }
    public TrucksData Trucks { get; }
    public UpgradeData Upgrades { get; }
    public HeadlessHost Host { get; }
    public SaveDataContainer Save { get; private set; } = null!;

    public IEnumerable<LogEntry> Log => Host.Runtime.LogLines;

    /// <summary>Starts a scene holding a data container, which reads the save file.</summary>
    public GameWorld StartScene()
    {
        Host.LoadScene(_ =>
        {
            var go = new GameObject("Data");
            Save = go.AddComponent<SaveDataContainer>();
            var container = go.AddComponent<DataContainer>();
            container.playerData = Player;
            container.trucksData = Trucks;
            container.upgradeData = Upgrades;
            container.SaveData = Save;
        });
        Host.Step();
        return this;
    }

    /// <summary>Sets every progress field to something no load or default would produce.</summary>
    public void Scramble(float gold = 42)
    {
        StaticData.Gold = gold;
        foreach (var map in Maps.maps) { map._unlock = true; map._mapProgress = 3; }
        foreach (var truck in Trucks.Trucks)
        {
            truck._unlock = true;
            foreach (var p in truck.carProperties.Present("the truck's properties")) p._upgradeProgress = 5;
        }
    }

    /// <summary>The progress part of the live state, one line per record.</summary>
    public string Progress() => string.Join("\n",
        [
            $"gold {StaticData.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            .. Maps.maps.Select(m => $"{m._mapType} {m._unlock} {m._mapProgress}"),
            .. Trucks.Trucks.Select((t, i) => $"truck {i} {t._unlock} " + string.Join(",", t.carProperties.Present($"truck {i}'s properties").Select(p => p._upgradeProgress))),
        ]);

    /// <summary>The progress of a fresh game with the default assets.</summary>
    public static string FreshProgress()
    {
        var maps = DefaultGameData.CreateMaps();
        var trucks = DefaultGameData.CreateTrucks();
        return string.Join("\n",
        [
            "gold 5000",
            .. maps.Select(m => $"{m._mapType} {m._mapType == MapType.Map1} 0"),
            .. trucks.Select((t, i) => $"truck {i} {i == 0} 0,0,0"),
        ]);
    }

    public void Dispose() => Host.Dispose();
}
