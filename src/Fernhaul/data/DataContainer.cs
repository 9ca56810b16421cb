using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>
/// Hands the data assets and the save component to the rest of the game. Every scene that uses
/// game data holds one; on creation it becomes <see cref="instance"/> and has the save file read
/// again.
/// </summary>
public class DataContainer : Behaviour
{
    /// <summary>The container created last. Compares equal to null once its scene is gone.</summary>
    public static DataContainer? instance { get; private set; }

    public PlayerData? playerData;
    public TrucksData? trucksData;
    public UpgradeData? upgradeData;
    public SaveDataContainer? SaveData;

    protected override void OnCreated()
    {
        instance = this;
        if (SaveData) SaveData!.Init();
    }
}
