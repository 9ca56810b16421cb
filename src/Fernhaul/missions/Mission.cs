using Fernhaul.Menu;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;

namespace Fernhaul.Missions;

/// <summary>
/// The base of every mission kind. A mission is authored inactive; its start activates it, picks
/// and places the vehicle the player drives and shows the briefing. The kinds raise
/// <see cref="MissionComplete"/> or <see cref="MissionFailed"/> when the goal is reached or lost.
/// </summary>
public abstract class Mission : Behaviour, IStartedMission
{
    /// <summary>The briefing, shown in the information popup and the pause popup.</summary>
    public string _MissionText = "";

    /// <summary>Where the vehicle is placed (position and rotation).</summary>
    public Transform? _startPoint;

    /// <summary>The kind of machine the mission is played with.</summary>
    public VehicleType _vehicleForMission;

    /// <summary>The vehicle the player drives; set by <see cref="Init"/>.</summary>
    public Vehicle? _currentVehicle;

    private Action? _missionComplete;
    private Action? _missionFailed;

    public Action? MissionComplete { get => _missionComplete; set => _missionComplete = value; }

    VehicleType IStartedMission.VehicleForMission => _vehicleForMission;

    Vehicle? IStartedMission.CurrentVehicle => _currentVehicle;
    public Action? MissionFailed { get => _missionFailed; set => _missionFailed = value; }

    /// <summary>
    /// Starts the mission. The kinds run this first; when it leaves <see cref="_currentVehicle"/>
    /// unset (the scene holds no vehicle for the mission) they stop too.
    /// </summary>
    public virtual void Init()
    {
        GameObject.SetActive(true);
        var vehicle = ChooseVehicle();
        _currentVehicle = vehicle;
        if (!vehicle)
        {
            Log.Error($"The mission scene holds no vehicle of type {_vehicleForMission} for mission {Name}: back to the menu.");
            Scenes.Load(MissionScenes.Menu);
            return;
        }

        vehicle.Transform.SetParent(null, true);
        vehicle.GameObject.SetActive(true);
        if (_startPoint) vehicle.Transform.SetPositionAndRotation(_startPoint.Position, _startPoint.Rotation);

        var hud = MissionHud.Current;
        if (hud?.InfoPopup is { } info && info)
        {
            info.Open(true);
            (info as InfoPopup)?.ShowInfo(_MissionText);
        }
        if (hud?.PausePopup is PausePopup pause && pause && pause._missionText) pause._missionText.Text = _MissionText;

        var controls = GameObject.FindFirst<DrivingControls>();
        if (controls) controls.SetCarController(vehicle.GetComponent<VehicleController>());
    }

    /// <summary>Raises <see cref="MissionComplete"/>.</summary>
    protected void RaiseMissionComplete() => _missionComplete?.Invoke();

    /// <summary>Raises <see cref="MissionFailed"/>.</summary>
    protected void RaiseMissionFailed() => _missionFailed?.Invoke();

    /// <summary>The countdown of a timed mission, once started (none for the other kinds).</summary>
    protected TimerBehaviour? _timerBehaviour;

    public TimerBehaviour? Timer => _timerBehaviour;

    /// <summary>
    /// Starts a countdown of <paramref name="seconds"/> whose end fails the mission (with the failure
    /// handlers of this moment). A timed mission steps it every frame with <see cref="StepTimeLimit"/>.
    /// </summary>
    protected void StartTimeLimit(float seconds)
    {
        _timerBehaviour = new TimerBehaviour(seconds);
        _timerBehaviour.TimerEnd += MissionFailed;
    }

    /// <summary>Advances the countdown by a frame, when there is one.</summary>
    protected void StepTimeLimit() => _timerBehaviour?.UpdateTimer();

    // The authored vehicle kind, or for a truck mission the player's chosen truck with its engine
    // and brake upgrades applied.
    private Vehicle? ChooseVehicle()
    {
        var vehicles = GameManager.Instance?.vehicles ?? [];
        var vehicle = FirstOfType(vehicles, _vehicleForMission);
        if (!vehicle || !vehicle.vehicleType.IsTruckType()) return vehicle;

        var trucks = GameState.Container?.trucksData?.Trucks ?? [];
        var id = StaticData.SelectedTruckId;
        if (id < 0 || id >= trucks.Length || trucks[id] is null)
        {
            Log.Warning($"The chosen truck {id} does not exist: truck 0 is used.");
            id = 0;
        }
        var truck = id < trucks.Length ? trucks[id] : null;
        if (truck is null) return vehicle;

        var chosen = FirstOfType(vehicles, truck.TruckType);
        if (chosen) ApplyUpgrades(chosen, truck);
        return chosen;
    }

    private static Vehicle? FirstOfType(Vehicle[] vehicles, VehicleType type)
    {
        foreach (var v in vehicles)
        {
            if (v && v.vehicleType == type) return v;
        }
        return null;
    }

    /// <summary>Torque, brake torque and tire grip rise by level × multiplier of their base: T + T × e × m.</summary>
    internal static float Upgraded(float value, int level, float multiplier) => value + value * level * multiplier;

    private static void ApplyUpgrades(Vehicle vehicle, Car truck)
    {
        var drive = vehicle.GetComponent<VehicleController>();
        if (!drive) return;
        var upgrades = GameState.Container?.upgradeData;
        var engine = truck.GetProperty(CarPropertyType.Engine)?._upgradeProgress ?? 0;
        var brakes = truck.GetProperty(CarPropertyType.Brakes)?._upgradeProgress ?? 0;
        drive.EngineTorque = Upgraded(drive.EngineTorque, engine, upgrades?.GetSettings(CarPropertyType.Engine)?._multiplier ?? 0f);
        drive.BrakeTorque = Upgraded(drive.BrakeTorque, brakes, upgrades?.GetSettings(CarPropertyType.Brakes)?._multiplier ?? 0f);

        // Tires: every wheel's forward and sideways stiffness, and the grip the vehicle keeps in mud.
        var tires = truck.GetProperty(CarPropertyType.Tires)?._upgradeProgress ?? 0;
        var grip = Upgraded(1f, tires, upgrades?.GetSettings(CarPropertyType.Tires)?._multiplier ?? 0f);
        foreach (var wheel in drive.Wheels)
        {
            if (!wheel) continue;
            var forward = wheel.ForwardFriction;
            forward.Stiffness *= grip;
            wheel.ForwardFriction = forward;
            var sideways = wheel.SidewaysFriction;
            sideways.Stiffness *= grip;
            wheel.SidewaysFriction = sideways;
        }
        if (vehicle.GetComponent<OffroadCarController>() is { } extras && extras) extras.mudGripFactor = grip;
    }
}
