using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;
using Fernhaul.Missions;

namespace Fernhaul.Towing;

/// <summary>
/// The set-up of a tow-truck mission: finds the tow truck, hands its hitch, gear box and crane
/// their on-screen controls, points the cameras at it, and switches between driving and crane
/// work with the mode button.
/// </summary>
public class TowTruckController : Behaviour
{
    public GameObject? CarEvacuator;
    public Button? gearBoxButton;
    public Scrollbar? gearBoxScrollbar;
    public Button? attachCarButton;
    public DashboardButton? towButton;
    public ManipulatorScrollbar? craneScollbar, handScrollbar, ropeScrollbar, craneRotScollbar;
    public Button? ModeSwitcher;
    public GameObject? ModeSwitcherDrive, ModeSwitcherConstraction;
    public GameObject? GuiObject;

    private static TowTruckController? _instance;

    /// <summary>The scene's tow-truck set-up (a destroyed one counts as absent).</summary>
    public static TowTruckController? instance
    {
        get
        {
            if (!_instance) _instance = GameObject.FindFirst<TowTruckController>();
            return _instance;
        }
    }

    /// <summary>Sets the tow truck up and binds the mode button.</summary>
    public void Init()
    {
        ChooseCar();
        if (ModeSwitcher)
        {
            ModeSwitcher!.OnClick.RemoveListener(SwitchControlMode);
            ModeSwitcher.OnClick.AddListener(SwitchControlMode);
        }
    }

    public void ChooseCar()
    {
        if (!CarEvacuator)
        {
            foreach (var v in GameManager.Instance?.vehicles ?? [])
            {
                if (v && v.vehicleType == VehicleType.Wrecker) { CarEvacuator = v.GameObject; break; }
            }
        }
        if (!CarEvacuator)
        {
            Log.Error("The tow-truck mission has no Wrecker among the vehicles.");
            return;
        }
        var truck = CarEvacuator!;
        if (truck.GetComponent<TowGear>() is { } gear && gear)
        {
            gear.gearBoxButton = gearBoxButton;
            gear.gearBoxScrollbar = gearBoxScrollbar;
        }
        if (truck.GetComponent<TowController>() is { } tow && tow)
        {
            tow.attachCar = attachCarButton;
            tow.towButton = towButton;
            tow.BindControls();
            // The attach button is the hitch's one control: a second toggle of the tow flag would
            // let a car go one frame after it was coupled.
            if (towButton && attachCarButton && towButton!.GameObject != attachCarButton!.GameObject)
                towButton.GameObject.SetActive(false);
        }
        var chase = GameObject.FindFirst<ChaseCamera>();
        if (chase) chase!.SetTarget(truck);
        // Hook: the first active OrbitCamera and TopCamera get SetTarget(truck) here too.
        Log.Info("Tow truck: " + truck.Name);
        if (truck.GetComponent<Manipulator>() is { } crane && crane)
        {
            crane.craneScollbar = craneScollbar;
            crane.handScrollbar = handScrollbar;
            crane.ropeScrollbar = ropeScrollbar;
            crane.craneRotScollbar = craneRotScollbar;
            crane.SetUpGUI();
        }
    }

    /// <summary>The mode button: from crane work to driving and back.</summary>
    public void SwitchControlMode()
    {
        var tow = GameObject.FindFirst<TowController>();
        // The control mode follows the hitch's work flag from the next frame on.
        // Hook: read GUIManager's current control mode here once the HUD manager is part of the game.
        var toDriving = tow && tow!.workMode;
        if (tow) tow!.workMode = !toDriving;
        if (ModeSwitcherDrive) ModeSwitcherDrive!.SetActive(toDriving);
        if (ModeSwitcherConstraction) ModeSwitcherConstraction!.SetActive(!toDriving);
        // Hook: GUIManager's driveControls, offroadGui and headLightsButton are shown when driving, hidden for crane work.
        if (GuiObject) GuiObject!.SetActive(!toDriving);
    }
}
