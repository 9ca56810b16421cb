using System.Globalization;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;

namespace Fernhaul.Missions;

/// <summary>
/// Lists the map's missions in mission order and starts the one chosen in
/// <see cref="StaticData.CurrentMission"/>. The handlers attached to its two events before
/// <see cref="Init"/> reach the started mission's completion and failure. Once the mission has
/// placed the player's vehicle, the start is announced to the scene through <see cref="MissionStarts"/>.
/// </summary>
public class MissionManager : Behaviour
{
    /// <summary>The map's missions; index = mission index (0-based).</summary>
    public List<Mission> gameMissions = new();

    private Mission? _currentMission;

    /// <summary>Raised when the started mission is completed (handlers attached before <see cref="Init"/>).</summary>
    public event Action? MissionComplete;

    /// <summary>Raised when the started mission is failed (handlers attached before <see cref="Init"/>).</summary>
    public event Action? MissionFailed;

    public Mission? CurrentMission => _currentMission;

    /// <summary>The manager stored on creation while it exists, else the first active one.</summary>
    public static MissionManager? Instance => Instances.Get<MissionManager>();

    protected override void OnCreated() => Instances.Set(this);

    /// <summary>
    /// Starts the current mission: activates it, hands it the handlers attached so far and runs
    /// its start. A mission index the scene does not hold is logged and leads back to the menu.
    /// </summary>
    public void Init()
    {
        var index = StaticData.CurrentMission;
        var mission = index >= 0 && index < gameMissions.Count ? gameMissions[index] : null;
        if (!mission)
        {
            Log.Error($"The mission scene holds no mission {index.ToString(CultureInfo.InvariantCulture)} of {StaticData.CurrentMap} ({gameMissions.Count} missions): back to the menu.");
            Scenes.Load(MissionScenes.Menu);
            return;
        }
        _currentMission = mission;
        mission.GameObject.SetActive(true);
        // Copies the handler lists as they are now: later handlers do not reach the mission.
        mission.MissionComplete += MissionComplete;
        mission.MissionFailed += MissionFailed;
        mission.Init();
        if (mission._currentVehicle is { } vehicle && vehicle)
            MissionStarts.Of(GameObject.Runtime).Raise(new MissionStart(mission, vehicle, (IMissionScene?)GameManager.Instance ?? NoScene.Instance));
    }

    /// <summary>A scene without a scene controller: no vehicles listed, no dirt splashes.</summary>
    private sealed class NoScene : IMissionScene
    {
        public static readonly NoScene Instance = new();

        public IReadOnlyList<Vehicle> Vehicles => [];

        public IReadOnlyList<GameObject> DirtSplashes => [];
    }
}
