
namespace Fernhaul.Data;

/// <summary>The live data assets and the save component of the scene's data container.</summary>
internal static class GameState
{
    public static DataContainer? Container => DataContainer.instance is { } c && c ? c : null;

    public static MapsData? Maps => Container?.playerData?.MapsData;

    public static Map? CurrentMap => Maps?.GetMap(StaticData.CurrentMap);

    /// <summary>Writes the save file; a scene without a data container or save component skips it.</summary>
    public static void Save()
    {
        if (Container?.SaveData is { } save && save) save.Save();
        else Fernhaul.Engine.Log.Warning("No save component in the scene: the progress was not saved.");
    }
}
