using System.Globalization;
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Interface;

namespace Fernhaul.Kits.Vehicles;

public enum DashboardButtonKind { Tow, Headlights }

/// <summary>
/// A dashboard button. The tow kind toggles the tow-on flag of every controllable vehicle
/// controller in the loaded scenes (and only those); the headlights kind switches the lights of the
/// dashboard's vehicle. <see cref="Decoupled"/> is the decouple notification the game listens to;
/// the dashboard itself never raises it, <see cref="NotifyDecoupled"/> does.
/// </summary>
public class DashboardButton : Behaviour
{
    [Serialized] private DashboardButtonKind _kind;
    [Serialized] private Dashboard? _dashboard;

    public DashboardButtonKind Kind { get => _kind; set => _kind = value; }

    /// <summary>The decouple notification.</summary>
    public event Action? Decoupled;

    public void NotifyDecoupled() => Decoupled?.Invoke();

    protected override void OnCreated()
    {
        _dashboard ??= GetComponentInParent<Dashboard>();
        GetComponent<Button>()?.OnClick.AddListener(Press);
    }

    /// <summary>What a click does.</summary>
    public void Press()
    {
        switch (_kind)
        {
            case DashboardButtonKind.Tow:
                foreach (var v in GameObject.FindAll<VehicleController>())
                    if (v.CanControl) v.TowOn = !v.TowOn;
                break;
            case DashboardButtonKind.Headlights:
                if (_dashboard && _dashboard.Vehicle is { } vehicle) vehicle.LightsOn = !vehicle.LightsOn;
                break;
        }
    }
}

/// <summary>
/// The dashboard: speed (km/h, or mph when the player chose it), gear ("R" in reverse, else the gear number from 1) and an engine
/// speed bar of the vehicle it shows, with the tow and headlights buttons. It shows the vehicle
/// given to <see cref="Vehicle"/>, or else the first controllable one.
/// </summary>
public class Dashboard : Behaviour
{
    [Serialized] private VehicleController? _vehicle;
    [Serialized] private Label? _speed, _gear;
    [Serialized] private Image? _rpm;
    [Serialized] private DashboardButton? _towButton, _headlightsButton;
    [Serialized] private Label? _unit;

    /// <summary>Preference: 0 shows the speed in km/h, 1 in mph.</summary>
    public const string UnitsKey = "speedUnits";

    public const float KmhPerMph = 1.609344f;

    public VehicleController? Vehicle
    {
        get
        {
            if (_vehicle) return _vehicle;
            foreach (var v in GameObject.FindAll<VehicleController>())
                if (v.CanControl) return _vehicle = v;
            return null;
        }
        set => _vehicle = value;
    }

    public DashboardButton? TowButton => _towButton;
    public DashboardButton? HeadlightsButton => _headlightsButton;
    public string SpeedText => _speed ? _speed.Text : "";
    public string GearText => _gear ? _gear.Text : "";

    protected override void OnLateFrame()
    {
        var v = Vehicle;
        if (v is null) return;
        var mph = Prefs.GetInt(UnitsKey, 0) == 1;
        if (_speed) _speed.Text = ((int)MathF.Round(mph ? v.Speed / KmhPerMph : v.Speed)).ToString(CultureInfo.InvariantCulture);
        if (_unit) _unit.Text = mph ? "mph" : "km/h";
        if (_gear) _gear.Text = v.Reverse ? "R" : (v.CurrentGear + 1).ToString(CultureInfo.InvariantCulture);
        if (_rpm) _rpm.FillAmount = Math.Clamp((v.EngineRpm - v.IdleRpm) / Math.Max(1f, v.MaxRpm - v.IdleRpm), 0f, 1f);
    }

    /// <summary>Builds a dashboard at the bottom centre of a canvas.</summary>
    public static Dashboard Create(Transform canvas, string name = "Dashboard")
    {
        var root = KitUi.Placed(canvas, name, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(300, 120));
        KitUi.Fill(root, new Color(0.05f, 0.06f, 0.07f, 0.7f), raycast: false);
        var dash = root.AddComponent<Dashboard>();
        dash._speed = KitUi.Text(KitUi.Stretched(root.Transform, "Speed", 10, 6, 150, 40), "0", 54, Color.White, TextAlignment.Right);
        dash._unit = KitUi.Text(KitUi.Stretched(root.Transform, "Unit", 155, 28, 95, 48), "km/h", 18, new Color(1, 1, 1, 0.7f), TextAlignment.Left);
        dash._gear = KitUi.Text(KitUi.Stretched(root.Transform, "Gear", 205, 8, 10, 40), "1", 48, new Color(1f, 0.8f, 0.3f));
        var barBack = KitUi.Stretched(root.Transform, "RpmBack", 14, 92, 14, 14);
        KitUi.Fill(barBack, new Color(1, 1, 1, 0.15f), raycast: false);
        dash._rpm = KitUi.Fill(KitUi.Stretched(barBack.Transform, "Rpm"), new Color(0.4f, 0.85f, 1f), raycast: false);
        dash._rpm.Type = ImageType.Filled;
        dash._rpm.FillMethod = FillMethod.Horizontal;
        dash._towButton = MakeButton(root.Transform, "TowButton", new Vector2(318, 0), "TOW", DashboardButtonKind.Tow);
        dash._headlightsButton = MakeButton(root.Transform, "Headlights Button", new Vector2(318, 62), "LIGHTS", DashboardButtonKind.Headlights);
        return dash;
    }

    private static DashboardButton MakeButton(Transform parent, string name, Vector2 offset, string caption, DashboardButtonKind kind)
    {
        var button = KitUi.Button(parent, name, Vector2.Zero, offset, new Vector2(110, 56), new Color(1, 1, 1, 0.8f), caption, 20);
        var b = button.GameObject.AddComponent<DashboardButton>();
        b.Kind = kind;
        button.GameObject.AddComponent<ActionButton>().action = kind == DashboardButtonKind.Tow ? GameActions.Attach : GameActions.Lights;
        return b;
    }
}
