using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Interface;

namespace Fernhaul.Kits.Vehicles;

/// <summary>
/// An on-screen control held down by a finger: pressed while any pointer that went down on it is
/// held (each pointer on its own, so a pedal and a steering button can be held at once).
/// </summary>
public class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly HashSet<int> _pointers = new();
    private Image? _face;
    private Color _color;

    public bool IsHeld => _pointers.Count > 0 && IsActiveAndEnabled;

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointers.Add(e.PointerId) && _pointers.Count == 1) Show(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_pointers.Remove(e.PointerId) && _pointers.Count == 0) Show(false);
    }

    protected override void OnDisabled()
    {
        _pointers.Clear();
        Show(false);
    }

    /// <summary>A held control is drawn darker and more opaque.</summary>
    private void Show(bool held)
    {
        if (_face is null)
        {
            _face = GetComponent<Image>();
            if (_face is null) return;
            _color = _face.Color;
        }
        _face.Color = held ? new Color(_color.R * 0.7f, _color.G * 0.7f, _color.B * 0.7f, Math.Min(1f, _color.A + 0.25f)) : _color;
    }
}

/// <summary>
/// The driving controls: gas and brake pedals, steering left and right and the handbrake, on the
/// screen and through the player's bound actions (by default arrows or WASD, space for the
/// handbrake; on a gamepad the right trigger gas, the left trigger brake, the left stick steering
/// and the south button the handbrake, analog through the dead zone and curve of the settings).
/// They drive the controller given to <see cref="SetCarController"/>, writing its inputs after
/// every frame while the controls are active, so a frame callback that writes the same inputs does
/// not override them; hidden controls write nothing.
/// </summary>
/// <remarks>
/// With the manual gearbox chosen in the settings (<see cref="GearboxKey"/> 1) the controls keep
/// the controller's automatic box off and shift on the shift-up and shift-down actions only.
/// </remarks>
public class DrivingControls : Behaviour
{
    /// <summary>Preference: 0 the automatic gearbox, 1 the manual one.</summary>
    public const string GearboxKey = "gearbox";

    [Serialized] private VehicleController? _controller;
    [Serialized] private HoldButton? _gas, _brake, _left, _right, _handbrake;
    private bool _manual;

    public VehicleController? Controller => _controller ? _controller : null;

    public HoldButton? GasPedal { get => _gas; set => _gas = value; }
    public HoldButton? BrakePedal { get => _brake; set => _brake = value; }
    public HoldButton? SteerLeftButton { get => _left; set => _left = value; }
    public HoldButton? SteerRightButton { get => _right; set => _right = value; }
    public HoldButton? HandbrakeButton { get => _handbrake; set => _handbrake = value; }

    /// <summary>Makes the controls drive <paramref name="controller"/>.</summary>
    public void SetCarController(VehicleController? controller) => _controller = controller;

    protected override void OnLateFrame()
    {
        if (!_controller) return;
        var actions = ActionInput.For(GameObject.Runtime);
        var gas = Held(_gas) ? 1f : actions.Value(GameActions.Gas);
        var brake = Held(_brake) ? 1f : actions.Value(GameActions.Brake);
        var steer = (Held(_right) ? 1f : 0f) - (Held(_left) ? 1f : 0f);
        if (steer == 0) steer = actions.Axis(GameActions.SteerLeft, GameActions.SteerRight);
        var handbrake = Held(_handbrake) ? 1f : actions.Value(GameActions.Handbrake);
        var c = _controller;
        if (Prefs.GetInt(GearboxKey, 0) == 1)
        {
            c.AutomaticGear = false;
            _manual = true;
            if (actions.Pressed(GameActions.ShiftUp)) c.ShiftUp();
            if (actions.Pressed(GameActions.ShiftDown)) c.ShiftDown();
        }
        else if (_manual)
        {
            // Back to the automatic box (chosen in the settings during the drive).
            c.AutomaticGear = true;
            _manual = false;
        }
        c.GasInput = gas;
        c.BrakeInput = brake;
        c.SteerInput = steer;
        c.HandbrakeInput = handbrake;
    }

    private static bool Held(HoldButton? b) => b && b.IsHeld;

    /// <summary>Builds the controls on a canvas: steering bottom left, pedals and handbrake bottom right.</summary>
    public static DrivingControls Create(Transform canvas, string name = "DriveControls")
    {
        var root = KitUi.Stretched(canvas, name);
        var controls = root.AddComponent<DrivingControls>();
        var face = new Color(1, 1, 1, 0.55f);
        controls._left = Hold(root.Transform, "SteerLeft", new Vector2(0, 1), new Vector2(30, -30), new Vector2(130, 130), face, "<");
        controls._right = Hold(root.Transform, "SteerRight", new Vector2(0, 1), new Vector2(180, -30), new Vector2(130, 130), face, ">");
        controls._brake = Hold(root.Transform, "BrakePedal", new Vector2(1, 1), new Vector2(-190, -30), new Vector2(120, 150), new Color(0.95f, 0.45f, 0.4f, 0.7f), "BRAKE");
        controls._gas = Hold(root.Transform, "GasPedal", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(130, 190), new Color(0.45f, 0.85f, 0.45f, 0.7f), "GAS");
        controls._handbrake = Hold(root.Transform, "Handbrake", new Vector2(1, 1), new Vector2(-190, -200), new Vector2(120, 70), face, "P");
        ShowKey(controls._left, GameActions.SteerLeft);
        ShowKey(controls._right, GameActions.SteerRight);
        ShowKey(controls._brake, GameActions.Brake);
        ShowKey(controls._gas, GameActions.Gas);
        ShowKey(controls._handbrake, GameActions.Handbrake);
        return controls;
    }

    /// <summary>Shows the key of <paramref name="action"/> on a control (the controls read the action themselves).</summary>
    private static void ShowKey(Component control, string action) => control.GameObject.AddComponent<ActionButton>().action = action;

    private static HoldButton Hold(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, string caption)
    {
        var go = KitUi.Placed(parent, name, anchor, offset, size);
        KitUi.Fill(go, color);
        KitUi.Text(KitUi.Stretched(go.Transform, "Text"), caption, 26, KitUi.Ink);
        return go.AddComponent<HoldButton>();
    }
}
