using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Torture;

/// <summary>
/// A headless game whose data and config folders are given (so a later process sees what an
/// earlier one left), with the authored data assets and a scene holding the data container.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public GameRig(string folder)
    {
        Runtime = new Runtime();
        Runtime.AddSystem(new AppServices(Path.Combine(folder, "data"), Path.Combine(folder, "config")));
    }

    public Runtime Runtime { get; }

    public SaveDataContainer? Save { get; private set; }

    public static string SaveFile(string folder) => Path.Combine(folder, "data") + SaveDataContainer.SavePath;

    /// <summary>Starts a scene with a data container, which reads the save file.</summary>
    public GameRig StartDataScene()
    {
        var maps = DefaultGameData.CreateMapsData();
        var player = DefaultGameData.CreatePlayerData(maps);
        var trucks = DefaultGameData.CreateTrucksData();
        var upgrades = DefaultGameData.CreateUpgradeData();
        Runtime.Scenes.LoadNow(new DelegateSceneSource("Data", _ =>
        {
            var go = new GameObject("Data");
            Save = go.AddComponent<SaveDataContainer>();
            var container = go.AddComponent<DataContainer>();
            container.playerData = player;
            container.trucksData = trucks;
            container.upgradeData = upgrades;
            container.SaveData = Save;
        }));
        Step();
        return this;
    }

    public void Step()
    {
        Runtime.Update(1f / 60f);
        Runtime.EndFrame();
    }

    /// <summary>Steps frames (sleeping a little between them) until the condition holds or the time is up.</summary>
    public bool StepUntil(Func<bool> done, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose() => Runtime.Dispose();
}
