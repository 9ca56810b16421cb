using System.Globalization;
using Fernhaul.Ads;
using Fernhaul.Cameras;
using Fernhaul.Data;
using Fernhaul.Hud;
using Fernhaul.Machines;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Missions;

/// <summary>
/// The controller of a mission scene. At scene start it wires the mission's completion and failure
/// to <see cref="Win"/> and <see cref="Lose"/> and starts the current mission; a win opens the win
/// popup, advances the map's progress (which may open the next map) and saves; a loss opens the
/// lose popup and counts the loss in the preference store. It also loads the next scene.
/// </summary>
/// <remarks>
/// A mission ends once: the first win or loss counts, and later completion or failure reports are
/// ignored. The one change allowed afterwards is a loss turned into a win by skipping the mission.
/// </remarks>
public class GameManager : Behaviour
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
        missions!.MissionComplete += Win;
        missions.MissionFailed += Lose;
        missions.Init();

        var mission = missions.CurrentMission;
        var player = mission ? mission!._currentVehicle : null;
        if (!player) return;

        InitTowGear(player!);
        HideDashboardForTrackedMachines(player!);
        MissionHud.Current?.Init();
        InitDriveExtras(player!);
        PointCameras(player!);
        TalAdsManager.Instance?.ShowInterstitial();
        InitWinch(player!);
    }

    // ---- scene start steps of other subsystems -----------------------------------------------------
    // Each is skipped while its component is not part of the game. The empty ones are hooks for
    // subsystems still to come: each says what it will call.

    /// <summary>Sets the tow gear up when the vehicle carries one (tracked machines, the tow truck).</summary>
    private static void InitTowGear(Vehicle player)
    {
        if (player.GetComponent<Fernhaul.Towing.TowGear>() is { } gear && gear) gear.Init();
    }

    /// <summary>Tracked machines drive without the vehicle controls' dashboard.</summary>
    private static void HideDashboardForTrackedMachines(Vehicle player)
    {
        if (!player.vehicleType.IsTracked()) return;
        var dashboard = GameObject.FindFirst<Dashboard>();
        if (dashboard) dashboard!.GameObject.SetActive(false);
    }

    /// <summary>Hands the drive extras of the vehicle the head-up display's six controls.</summary>
    private static void InitDriveExtras(Vehicle player)
    {
        var extras = player.GetComponent<OffroadCarController>();
        var hud = GUIManager.Instance;
        if (!extras || !hud) return;
        extras!.Init(hud!.lowButton, hud.diffButton, hud.lowOnButton, hud.lowOffButton, hud.diffLockOnButton, hud.diffLockOffButton);
    }

    /// <summary>Points the chase, orbit and top cameras at the vehicle.</summary>
    private static void PointCameras(Vehicle player)
    {
        var chase = GameObject.FindFirst<ChaseCamera>();
        if (chase) chase!.SetTarget(player.GameObject);
        var orbit = GameObject.FindFirst<OrbitCamera>();
        if (orbit) orbit!.SetTarget(player.GameObject);
        var top = GameObject.FindFirst<TopCamera>();
        if (top) top!.SetTarget(player.GameObject);
    }

    /// <summary>Sets the winch up for the vehicle.</summary>
    private static void InitWinch(Vehicle player)
    {
        _ = player;
        Fernhaul.Towing.WinchLogic.Instance?.Init();
    }

    // ---- results ----------------------------------------------------------------------------------

    /// <summary>The mission is completed: win popup (which pays and saves), map progress, loss counter reset.</summary>
    public void Win()
    {
        if (_won) return;
        _won = true;
        StopMission();
        if (winSnd) winSnd!.Play();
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
        if (loseSnd) loseSnd!.Play();
        TalAdsManager.Instance?.ShowInterstitial();
        Log.Info("LOSE");
        MissionHud.Current?.LosePopup?.Open(true);

        var key = LossKey(StaticData.CurrentMap, StaticData.CurrentMission);
        var losses = Prefs.GetInt(key, 0) + 1;
        Prefs.SetInt(key, losses);
        Log.Debug($"{key} {losses} {Prefs.GetInt(key, 0)}");
        Prefs.Save();
    }

    /// <summary>The wins on a map that open the map after it.</summary>
    public const int MissionsToOpenNextMap = 5;

    /// <summary>Advances the current map's progress for the won mission and saves.</summary>
    public void SetMapProgress()
    {
        var maps = GameState.Maps;
        var map = maps?.GetMap(StaticData.CurrentMap);
        if (map is null)
        {
            Log.Error($"The map data hold no record of {StaticData.CurrentMap}: the progress was not advanced.");
            return;
        }
        if (map._mapProgress >= map._missionAmount) return;

        // The next map opens on a win counted once four missions of this map are done.
        if (map._mapProgress >= MissionsToOpenNextMap - 1 && StaticData.CurrentMap != MapType.Map6)
        {
            var next = maps!.GetMap(StaticData.CurrentMap + 1);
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
        if (loading) loading!.SetActive(true);
        Time.TimeScale = 1f;
        if (!load() && loading) loading!.SetActive(false);
    }

    // A finished mission stops its own work (its timer, its arrow).
    private static void StopMission()
    {
        var mission = MissionManager.Instance?.CurrentMission;
        if (mission) mission!.Enabled = false;
    }
}
