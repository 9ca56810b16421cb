using System.Globalization;
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Hud;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Menu;

namespace Fernhaul.Missions;

/// <summary>
/// The controller of a mission scene. At scene start it wires the mission's completion and failure
/// to <see cref="Win"/> and <see cref="Lose"/> and starts the current mission; a win opens the win
/// popup, advances the map's progress (which may open the next map) and saves; a loss opens the
/// lose popup and counts the loss in the preference store. It also loads the next scene.
/// The head-up display, the cameras, the drive extras, the tow gear and the winch set themselves up
/// when the mission manager announces the start (<see cref="MissionStarts"/>); the scene controller
/// adds the steps that belong to the scene: the dashboard, the chase camera and the interstitial.
/// </summary>
/// <remarks>
/// A mission ends once: the first win or loss counts, and later completion or failure reports are
/// ignored. The one change allowed afterwards is a loss turned into a win by skipping the mission.
/// </remarks>
public class GameManager : Behaviour, IMissionFlow, IMissionScene
{
    /// <summary>Every drivable machine of the scene; the mission start picks from it.</summary>
    public Vehicle[] vehicles = [];

    /// <summary>The direction arrow that the missions show and turn towards their target.</summary>
    public GameObject? arrow;

    public AudioSource? winSnd;
    public AudioSource? loseSnd;

    /// <summary>The on-screen dirt splash images.</summary>
    public GameObject[] dirtSplashes = [];

    private int inDirtNumber;
    private bool _won;
    private bool _lost;

    public GameObject[] DirtSplashes => dirtSplashes;

    /// <summary>How many dirt zones the player's vehicle is inside.</summary>
    public int InDirtNumber { get => inDirtNumber; set => inDirtNumber = value; }

    /// <summary>Whether the current mission has been won or lost.</summary>
    public bool IsResolved => _won || _lost;

    /// <summary>The scene's game manager: the one found last while it exists, else the first active one.</summary>
    public static GameManager? Instance => Instances.Get<GameManager>();

    /// <summary>The preference key of the loss counter of a mission: the map's name, "_", the mission index.</summary>
    public static string LossKey(MapType map, int missionIndex) =>
        map.ToString() + "_" + missionIndex.ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstActivated()
    {
        var missions = MissionManager.Instance;
        if (!missions)
        {
            Log.Error("The mission scene has no mission manager.");
            return;
        }
        missions.MissionComplete += Win;
        missions.MissionFailed += Lose;
        var starts = MissionStarts.Of(GameObject.Runtime);
        starts.Subscribe(this, MissionStartOrder.Vehicle, start => HideDashboardForTrackedMachines(start.Vehicle));
        starts.Subscribe(this, MissionStartOrder.Cameras, start => PointChaseCamera(start.Vehicle));
        starts.Subscribe(this, MissionStartOrder.Scene, _ => TalAdsManager.Instance?.ShowInterstitial());
        missions.Init();
    }

    // ---- scene start steps --------------------------------------------------------------------------

    /// <summary>Tracked machines drive without the vehicle controls' dashboard.</summary>
    private static void HideDashboardForTrackedMachines(Vehicle player)
    {
        if (!player.vehicleType.IsTracked()) return;
        if (GameObject.FindFirst<Dashboard>() is { } dashboard && dashboard) dashboard.GameObject.SetActive(false);
    }

    /// <summary>Points the vehicle controls' chase camera at the vehicle (the orbit and top cameras point themselves).</summary>
    private static void PointChaseCamera(Vehicle player)
    {
        if (GameObject.FindFirst<ChaseCamera>() is { } chase && chase) chase.SetTarget(player.GameObject);
    }

    IReadOnlyList<Vehicle> IMissionScene.Vehicles => vehicles;

    IReadOnlyList<GameObject> IMissionScene.DirtSplashes => dirtSplashes;

    // ---- results ----------------------------------------------------------------------------------

    /// <summary>The mission is completed: win popup (which pays and saves), map progress, loss counter reset.</summary>
    public void Win()
    {
        if (_won) return;
        _won = true;
        StopMission();
        if (winSnd) winSnd.Play();
        Log.Info("WIN");
        if (_lost) MissionHud.Current?.LosePopup?.Open(false);
        MissionHud.Current?.WinPopup?.Open(true);
        SetMapProgress();
        Prefs.SetInt(LossKey(StaticData.CurrentMap, StaticData.CurrentMission), 0);
    }

    /// <summary>The mission is failed: interstitial, lose popup, loss counter + 1.</summary>
    public void Lose()
    {
        if (_won || _lost) return;
        _lost = true;
        StopMission();
        if (loseSnd) loseSnd.Play();
        TalAdsManager.Instance?.ShowInterstitial();
        Log.Info("LOSE");
        MissionHud.Current?.LosePopup?.Open(true);

        var key = LossKey(StaticData.CurrentMap, StaticData.CurrentMission);
        var losses = Prefs.GetInt(key, 0) + 1;
        Prefs.SetInt(key, losses);
        Log.Debug($"{key} {losses} {Prefs.GetInt(key, 0)}");
        Prefs.Save();
    }

    /// <summary>Advances the current map's progress for the won mission and saves.</summary>
    public void SetMapProgress()
    {
        var maps = GameState.Maps;
        var map = maps?.GetMap(StaticData.CurrentMap);
        if (maps is null || map is null)
        {
            Log.Error($"The map data hold no record of {StaticData.CurrentMap}: the progress was not advanced.");
            return;
        }
        if (map._mapProgress >= map._missionAmount) return;

        // The next map opens on a win counted once four missions of this map are done.
        if (map._mapProgress >= Map.WinsToOpenNextMap - 1 && StaticData.CurrentMap != MapType.Map6)
        {
            var next = maps.GetMap(StaticData.CurrentMap + 1);
            if (next is not null) next._unlock = true;
            else Log.Warning($"The map data hold no record of {StaticData.CurrentMap + 1}: it was not unlocked.");
        }
        if (map._mapProgress == StaticData.CurrentMission) map._mapProgress++;
        GameState.Save();
    }

    // ---- scene changes ------------------------------------------------------------------------------

    /// <summary>Loads the same map's scene for the next mission.</summary>
    public void NextMission()
    {
        if (GameState.Container?.playerData is { } player) player.CurrentMission += 1;
        else StaticData.CurrentMission += 1;
        LoadScene(() => MissionScenes.LoadMap(StaticData.CurrentMap));
    }

    /// <summary>Loads the same map's scene again for the same mission.</summary>
    public void RestartMission() => LoadScene(() => MissionScenes.LoadMap(StaticData.CurrentMap));

    /// <summary>Loads the menu scene.</summary>
    public void ToMenu() => LoadScene(() =>
    {
        Scenes.Load(MissionScenes.Menu);
        return true;
    });

    /// <summary>Opens the pause popup.</summary>
    public void Pause() => MissionHud.Current?.PausePopup?.Open(true);

    // The loading screen covers the scene until the next one replaces it. The next scene starts
    // unpaused (a result popup leaves the game paused behind it); a mission scene pauses again at
    // its briefing.
    private static void LoadScene(Func<bool> load)
    {
        var loading = MissionHud.Current?.Loading;
        if (loading) loading.SetActive(true);
        Time.TimeScale = 1f;
        if (!load() && loading) loading.SetActive(false);
    }

    // A finished mission stops its own work (its timer, its arrow).
    private static void StopMission()
    {
        var mission = MissionManager.Instance?.CurrentMission;
        if (mission) mission.Enabled = false;
    }
}
