using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Missions;

namespace Fernhaul.Autoplay;

/// <summary>
/// Counts a mission won elsewhere (in a worker with a save of its own) into the loaded save, the
/// way the game counts a player's win: the win popup's reward, the map's progress with the
/// opening of the next map, the loss counter back to 0, all saved. Wins of a map are recorded in
/// mission order, so progress advances as it does for a player who plays them in order.
/// </summary>
public static class WinRecorder
{
    /// <summary>Records a win of 0-based mission <paramref name="mission"/> of <paramref name="map"/>; needs a scene with the game's data container loaded.</summary>
    public static void Record(MapType map, int mission)
    {
        if (GameState.Container is null) throw new InvalidOperationException("no game data is loaded to record a win in");
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        StaticData.Gold += WinPopup.RewardFor(map, mission);
        GameState.Save();
        var go = new GameObject("Win record");
        try
        {
            go.AddComponent<GameManager>().SetMapProgress();
        }
        finally
        {
            GameObject.DestroyNow(go);
        }
        Prefs.SetInt(GameManager.LossKey(map, mission), 0);
        Prefs.Save();
    }
}
