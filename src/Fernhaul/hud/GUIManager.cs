using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Hud;

/// <summary>
/// The head-up display of a mission scene. It holds the scene's on-screen controls and popups,
/// decides which controls the mission's machine shows, and switches between driving (the pedals
/// and steering) and crane work (two joysticks, with the vehicle held by its handbrake).
/// </summary>
/// <remarks>
/// Controls hidden by <see cref="Init"/> for the mission's machine stay hidden for the mission.
/// Driving shows one set of drive controls: the tracked machines' sticks when the player's vehicle
/// is a tracked machine, the pedals and steering otherwise (and again when a wheeled vehicle takes
/// over); crane work shows neither. Every reference is optional: a control that is not authored is skipped.
/// </remarks>
public class GUIManager : Behaviour, IMissionHud
{
    public enum CurrentControl
    {
        DriveControl = 0,
        ConstructionControl = 1,
    }

    public const string HeadlightsButtonName = "Headlights Button";

    /// <summary>The current mode; the authored value is the start mode. The tow hitch also writes it.</summary>
    public CurrentControl currentControlMode;

    public GameObject? ModeSwitcher;
    public GameObject? ModeSwitcherDrive;
    public GameObject? ModeSwitcherConstraction;
    public Button? attachButton;
    public GameObject? towTruckControls;
    public Button? sawButton;

    /// <summary>The bar on the saw button that fills as the saw goes through a giant.</summary>
    public Image? sawProgress;

    private readonly List<ISawButtonSource> _saws = new();
    public Joystick? leftJoi;
    public Joystick? rightJoi;
    public Image? leftJoi_Left, leftJoi_Right, leftJoi_Up, leftJoi_Down;
    public Image? rightJoi_Left, rightJoi_Right, rightJoi_Up, rightJoi_Down;
    public GameObject? driveControls;
    public GameObject? _trackMachinesControl;
    public PopupPanel? winPopup, losePopup, pausePopup, mapPopup, infoPopup;
    public GameObject? Loading;
    public GameObject? offroadGui;
    public Button? lowButton, diffButton;
    public GameObject? lowOnButton, lowOffButton, diffLockOnButton, diffLockOffButton;
    public Button? pauseButton, mapButton;
    public Label? timerLabel;
    public GameObject? logCounterObject;
    public Label? logCounter;

    /// <summary>Found at creation by its object name, <see cref="HeadlightsButtonName"/>.</summary>
    [NotSerialized] public GameObject? headLightsButton;

    /// <summary>Whether the drive controls shown last were the tracked ones; unset before the first mode switch.</summary>
    private bool? _tracksShown;

    /// <summary>The started mission; none before the start.</summary>
    private MissionStart? _start;

    /// <summary>The scene's head-up display: the cached one, or the first on an active object.</summary>
    public static GUIManager? Instance =>
        Instances.Get<GUIManager>(static found => Log.Debug($"GUIManager found: {found.Name}"));

    protected override void OnCreated()
    {
        _ = Instance;
        headLightsButton = GameObject.Find(HeadlightsButtonName);
        MissionStarts.Of(GameObject.Runtime).Subscribe(this, MissionStartOrder.Hud, Init);
    }

    // ---- the mission's machine ------------------------------------------------------------------

    /// <summary>The kind of machine the current mission is authored for.</summary>
    private VehicleType? VehicleForMission => _start?.Mission.VehicleForMission;

    /// <summary>The vehicle the player drives.</summary>
    private Vehicle? PlayerVehicle => _start?.Mission.CurrentVehicle is { } v && v ? v : null;

    private bool PlayerIsTracked => PlayerVehicle is { } player && player.vehicleType.IsTracked();

    // ---- set-up ---------------------------------------------------------------------------------

    /// <summary>Sets the controls up for the mission started last; the display does so itself when a mission starts.</summary>
    public void Init()
    {
        if (MissionStarts.Of(GameObject.Runtime).Started is { } start) Init(start);
    }

    /// <summary>Sets the controls up for <paramref name="start"/>.</summary>
    public void Init(MissionStart start)
    {
        _start = start;
        if (ModeSwitcher && ModeSwitcher.GetComponent<Button>() is { } switcher && switcher)
            switcher.OnClick.AddListener(SwitchControlMode);

        // Twice: the mode ends where it started, with every control it governs set for it.
        SwitchControlMode();
        SwitchControlMode();

        HookHarvesterSaws(start.Scene.Vehicles);

        if (VehicleForMission is { } type)
        {
            if (type.IsPureDriving())
            {
                SetActive(ModeSwitcher, false);
                SetActive(leftJoi, false);
                SetActive(rightJoi, false);
            }
            if (type.IsTracked()) SetActive(offroadGui, false);
            if (type != VehicleType.Wrecker) SetActive(towTruckControls, false);
        }
        else
        {
            SetActive(towTruckControls, false);
        }

        if (pauseButton) pauseButton.OnClick.AddListener(() => { if (pausePopup) pausePopup.Open(true); });
        if (mapButton) mapButton.OnClick.AddListener(() => { if (mapPopup) mapPopup.Open(true); });
    }

    /// <summary>
    /// Hooks the saw button to the harvester heads of the scene's vehicles (all of them, inactive
    /// ones included): a head that is ready shows the button, one that is not hides it, and the
    /// button works the saw of each head.
    /// </summary>
    private void HookHarvesterSaws(IReadOnlyList<Vehicle> vehicles)
    {
        foreach (var vehicle in vehicles)
        {
            if (!vehicle) continue;
            foreach (var saw in vehicle.GetComponentsInChildren<ISawButtonSource>(true))
            {
                _saws.Add(saw);
                saw.SawIsReady += ShowSawButton;
                saw.SawIsNotReady += HideSawButton;
                if (sawButton) sawButton.OnClick.AddListener(saw.SawEnable);
            }
        }
    }

    // ---- control modes --------------------------------------------------------------------------

    /// <summary>Toggles between driving and crane work; bound to the mode switch button.</summary>
    public void SwitchControlMode()
    {
        if (currentControlMode == CurrentControl.ConstructionControl)
        {
            currentControlMode = CurrentControl.DriveControl;
            SetActive(ModeSwitcherDrive, true);
            SetActive(ModeSwitcherConstraction, false);
            ShowDriveControls(PlayerIsTracked);
            SetActive(leftJoi, false);
            SetActive(rightJoi, false);
            SetActive(headLightsButton, true);
            HideSawButton();
        }
        else
        {
            currentControlMode = CurrentControl.ConstructionControl;
            SetActive(ModeSwitcherDrive, false);
            SetActive(ModeSwitcherConstraction, true);
            SetActive(_trackMachinesControl, false);
            SetActive(driveControls, false);
            SetActive(leftJoi, true);
            SetActive(rightJoi, true);
            SetActive(headLightsButton, false);
            // A head that took a trunk while the machine was driving is ready to saw now.
            foreach (var saw in _saws)
                if (IsLive(saw) && saw.HoldsTreeToSaw) ShowSawButton();
        }

        if (VehicleForMission is { } type && type.IsWheeledCraneMachine())
            SetActive(offroadGui, currentControlMode == CurrentControl.DriveControl);
    }

    /// <summary>Shows the drive controls of a tracked machine or those of a wheeled one, never both.</summary>
    private void ShowDriveControls(bool tracked)
    {
        SetActive(_trackMachinesControl, tracked);
        SetActive(driveControls, !tracked);
        _tracksShown = tracked;
    }

    /// <summary>A harvester head is ready to saw: the saw button shows, in crane mode only.</summary>
    public void ShowSawButton()
    {
        var hud = Instance;
        if (hud && hud.currentControlMode == CurrentControl.ConstructionControl) SetActive(sawButton, true);
    }

    /// <summary>A harvester head is no longer ready: the saw button hides.</summary>
    public void HideSawButton() => SetActive(sawButton, false);

    // ---- every frame ----------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // A vehicle of the other kind took over while driving: its drive controls take the place of the shown ones.
        if (currentControlMode == CurrentControl.DriveControl && _tracksShown is { } shown && shown != PlayerIsTracked)
            ShowDriveControls(!shown);

        // The vehicle stands on its handbrake while the crane is worked.
        var drive = PlayerVehicle is { } player ? player.GetComponent<VehicleController>() : null;
        if (drive) drive.HandbrakeInput = currentControlMode == CurrentControl.ConstructionControl ? 1f : 0f;

        if (sawProgress)
        {
            var cut = 0f;
            foreach (var saw in _saws) if (IsLive(saw) && saw.Cutting) cut = MathF.Max(cut, saw.CutProgress);
            sawProgress.FillAmount = cut;
        }
    }

    // ---- labels and joysticks -------------------------------------------------------------------

    /// <summary>Shows <paramref name="time"/> seconds in the timer label as minutes and seconds ("02:05").</summary>
    public void SetTimerLabel(float time)
    {
        if (timerLabel) timerLabel.Text = MissionHud.FormatTimer(time);
    }

    /// <summary>
    /// Restricts a joystick to the axes given and hides the direction hints of a locked axis; a
    /// joystick with neither axis is hidden, with an error in the log.
    /// </summary>
    public void LockJoiStick(bool Horizontal, bool Vertical, Joystick? joi)
    {
        if (Horizontal && Vertical)
        {
            if (joi) joi.AxisOptions = AxisOptions.Both;
            return;
        }
        if (Horizontal)
        {
            if (joi) joi.AxisOptions = AxisOptions.HorizontalOnly;
            if (IsSame(joi, leftJoi)) { SetActive(leftJoi_Up, false); SetActive(leftJoi_Down, false); }
            else if (IsSame(joi, rightJoi)) { SetActive(rightJoi_Up, false); SetActive(rightJoi_Down, false); }
            return;
        }
        if (Vertical)
        {
            if (joi) joi.AxisOptions = AxisOptions.VerticalOnly;
            if (IsSame(joi, leftJoi)) { SetActive(leftJoi_Left, false); SetActive(leftJoi_Right, false); }
            else if (IsSame(joi, rightJoi)) { SetActive(rightJoi_Left, false); SetActive(rightJoi_Right, false); }
            return;
        }
        var name = joi ? joi.GameObject.Name : "";
        SetActive(joi, false);
        Log.Error("Both axies of " + name + " locked!");
    }

    private static bool IsLive(ISawButtonSource saw) => saw is EngineObject o && o;

    private static bool IsSame(Joystick? a, Joystick? b) => a && b && ReferenceEquals(a, b);

    private static void SetActive(GameObject? go, bool active)
    {
        if (go) go.SetActive(active);
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c) c.GameObject.SetActive(active);
    }

    // ---- what the mission flow reads ------------------------------------------------------------

    PopupPanel? IMissionHud.InfoPopup => infoPopup;
    PopupPanel? IMissionHud.WinPopup => winPopup;
    PopupPanel? IMissionHud.LosePopup => losePopup;
    PopupPanel? IMissionHud.PausePopup => pausePopup;
    GameObject? IMissionHud.Loading => Loading;
    Label? IMissionHud.TimerLabel => timerLabel;
    GameObject? IMissionHud.CounterObject => logCounterObject;
    Label? IMissionHud.Counter => logCounter;
}
