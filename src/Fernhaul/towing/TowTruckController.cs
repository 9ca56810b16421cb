using Fernhaul.Cameras;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;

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

    /// <summary>The current game's tow-truck set-up (a destroyed one, or one of another game, counts as absent).</summary>
    public static TowTruckController? instance => Instances.Get<TowTruckController>();

    /// <summary>Sets the tow truck (the first Wrecker of the scene's <paramref name="vehicles"/>) up and binds the mode button.</summary>
    public void Init(IReadOnlyList<Vehicle>? vehicles = null)
    {
        ChooseCar(vehicles);
        if (ModeSwitcher)
        {
            ModeSwitcher.OnClick.RemoveListener(SwitchControlMode);
            ModeSwitcher.OnClick.AddListener(SwitchControlMode);
        }
    }

    public void ChooseCar(IReadOnlyList<Vehicle>? vehicles = null)
    {
        if (!CarEvacuator)
        {
            foreach (var v in vehicles ?? [])
            {
                if (v && v.vehicleType == VehicleType.Wrecker) { CarEvacuator = v.GameObject; break; }
            }
        }
        if (!CarEvacuator)
        {
            Log.Error("The tow-truck mission has no Wrecker among the vehicles.");
            return;
        }
        var truck = CarEvacuator;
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
            if (towButton && attachCarButton && towButton.GameObject != attachCarButton.GameObject)
                towButton.GameObject.SetActive(false);
        }
        var chase = GameObject.FindFirst<ChaseCamera>();
        if (chase) chase.SetTarget(truck);
        var orbit = GameObject.FindFirst<OrbitCamera>();
        if (orbit) orbit.SetTarget(truck);
        var top = GameObject.FindFirst<TopCamera>();
        if (top) top.SetTarget(truck);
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
        var hud = GUIManager.Instance;
        // The head-up display's mode follows the hitch's work flag from the next frame on; without
        // a head-up display the flag itself tells the mode.
        var toDriving = hud ? hud.currentControlMode == GUIManager.CurrentControl.ConstructionControl : tow && tow.workMode;
        if (tow) tow.workMode = !toDriving;
        Show(ModeSwitcherDrive, toDriving);
        Show(ModeSwitcherConstraction, !toDriving);
        if (hud)
        {
            Show(hud.driveControls, toDriving);
            Show(hud.offroadGui, toDriving);
            Show(hud.headLightsButton, toDriving);
        }
        Show(GuiObject, !toDriving);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go) go.SetActive(on);
    }
}
