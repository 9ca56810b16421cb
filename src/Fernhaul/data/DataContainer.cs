using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>
/// Hands the data assets and the save component to the rest of the game. Every scene that uses
/// game data holds one; on creation it becomes <see cref="instance"/> and has the save file read
/// again.
/// </summary>
public class DataContainer : Behaviour
{
    /// <summary>
    /// The container created last, or null once its scene is gone or when it belongs to another
    /// running game than the current one (games run side by side in tests and tools).
    /// </summary>
    public static DataContainer? instance => Instances.Get<DataContainer>();

    public PlayerData? playerData;
    public TrucksData? trucksData;
    public UpgradeData? upgradeData;
    public SaveDataContainer? SaveData;

    protected override void OnCreated()
    {
        Instances.Set(this);
        if (SaveData) SaveData.Init();
    }
}
