using Fernhaul.Cameras;
using Fernhaul.Data;
using Fernhaul.Hud;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Tutorial;

namespace Fernhaul.Scenarios;

/// <summary>
/// The game running in the current scene, as a test needs it: the managers (each through its own
/// look-up), the running mission, its player's vehicle and the player's maps, or a failure naming
/// what the scene lacks.
/// </summary>
public static class Running
{
    public static GameManager Game => GameManager.Instance ?? throw Missing("game manager");

    public static MissionManager Missions => MissionManager.Instance ?? throw Missing("mission manager");

    /// <summary>The mission the mission manager runs.</summary>
    public static Mission Mission => Missions.CurrentMission ?? throw Missing("mission");

    /// <summary>The head-up display.</summary>
    public static GUIManager Hud => GUIManager.Instance ?? throw Missing("head-up display");

    public static CameraManager Cameras => CameraManager.Instance ?? throw Missing("camera manager");

    public static MenuManager Menu => MenuManager.Instance ?? throw Missing("menu");

    public static DataContainer Data => DataContainer.instance ?? throw Missing("data container");

    public static TutorialController Tutorial => TutorialController.instance ?? throw Missing("tutorial");

    /// <summary>The player's maps, as the data container holds them.</summary>
    public static MapsData Maps => Data.playerData?.MapsData ?? throw new InvalidOperationException("the data container holds no player's maps");

    /// <summary>The player's entry for <paramref name="map"/>.</summary>
    public static Map Entry(this MapsData maps, MapType map) =>
        maps.GetMap(map) ?? throw new InvalidOperationException($"the player's maps have no entry for {map}");

    /// <summary>The entry for <paramref name="map"/> in a save file's maps; a failure on a missing list, or an empty entry before it.</summary>
    public static Map Entry(this Map?[]? saved, MapType map)
    {
        foreach (var entry in saved ?? throw new InvalidOperationException("the save has no maps"))
        {
            if (entry is null) throw new InvalidOperationException("the save has an empty map entry");
            if (entry._mapType == map) return entry;
        }
        throw new InvalidOperationException($"the save has no entry for {map}");
    }

    /// <summary>The machine <paramref name="mission"/> put the player in; a failure while it has put them in none.</summary>
    public static Vehicle PlayerVehicle(this Mission mission) =>
        mission._currentVehicle ?? throw new InvalidOperationException($"the mission '{mission.Name}' has put the player in no vehicle");

    private static InvalidOperationException Missing(string what) => new($"the scene runs no {what}");
}
