namespace Fernhaul.Engine.Controls;

/// <summary>The groups the controls screen lists actions in.</summary>
public enum ActionContext { Driving, Crane, Towing, Camera, Menus }

/// <summary>When an action is live: while driving, during crane work, or always (menus and popups).</summary>
[Flags]
public enum ActionModes { Always = 0, Drive = 1, Crane = 2, Mission = Drive | Crane }

/// <summary>
/// One named action of the game: its label on the controls screen, its group, when it is live,
/// and its default bindings in the three slots (<see cref="ActionBindings.KeySlot"/>,
/// <see cref="ActionBindings.AltKeySlot"/>, <see cref="ActionBindings.PadSlot"/>).
/// </summary>
public sealed record ActionDefinition(string Id, string Label, ActionContext Context, ActionModes Modes,
    InputBinding Key, InputBinding AltKey, InputBinding Pad)
{
    /// <summary>Whether this action and <paramref name="other"/> can be live at the same time, so that one input must not serve both.</summary>
    public bool Overlaps(ActionDefinition other) =>
        Modes == ActionModes.Always || other.Modes == ActionModes.Always
            ? Modes == other.Modes
            : (Modes & other.Modes) != 0;
}

/// <summary>
/// Every action of the game with its default bindings. Actions are values in [0, 1]: keys and
/// buttons read 0 or 1, triggers and each half of a stick read how far they are pushed. An axis
/// such as steering is the difference of two actions (steer right − steer left).
/// </summary>
public static class GameActions
{
    // Driving.
    public const string Gas = "gas";
    public const string Brake = "brake";
    public const string SteerLeft = "steerLeft";
    public const string SteerRight = "steerRight";
    public const string Handbrake = "handbrake";
    public const string LowGear = "lowGear";
    public const string DiffLock = "diffLock";
    public const string Lights = "lights";
    public const string Horn = "horn";
    public const string ShiftUp = "shiftUp";
    public const string ShiftDown = "shiftDown";

    // Crane work.
    public const string SlewLeft = "slewLeft";
    public const string SlewRight = "slewRight";
    public const string BoomUp = "boomUp";
    public const string BoomDown = "boomDown";
    public const string StickOut = "stickOut";
    public const string StickIn = "stickIn";
    public const string ClawsOpen = "clawsOpen";
    public const string ClawsClose = "clawsClose";
    public const string Saw = "saw";
    public const string ModeSwitch = "modeSwitch";

    // Towing.
    public const string Attach = "attach";
    public const string Winch = "winch";
    public const string WinchPull = "winchPull";
    public const string WinchRelease = "winchRelease";
    public const string TowGear = "towGear";

    // Camera and game.
    public const string NextCamera = "nextCamera";
    public const string OrbitLeft = "orbitLeft";
    public const string OrbitRight = "orbitRight";
    public const string OrbitUp = "orbitUp";
    public const string OrbitDown = "orbitDown";
    public const string ZoomIn = "zoomIn";
    public const string ZoomOut = "zoomOut";
    public const string Map = "map";
    public const string Pause = "pause";

    // Menus and popups.
    public const string Confirm = "confirm";
    public const string Back = "back";

    private static InputBinding K(Key key) => InputBinding.Of(key);
    private static InputBinding P(GamepadButton button) => InputBinding.Of(button);
    private static InputBinding A(GamepadAxis axis, int sign) => InputBinding.Of(axis, sign);
    private static readonly InputBinding None = InputBinding.None;

    private static ActionDefinition D(string id, string label, ActionContext context, ActionModes modes, InputBinding key, InputBinding alt, InputBinding pad) =>
        new(id, label, context, modes, key, alt, pad);

    private const ActionContext Driving = ActionContext.Driving, Crane = ActionContext.Crane, Towing = ActionContext.Towing,
        Camera = ActionContext.Camera, Menus = ActionContext.Menus;
    private const ActionModes Drive = ActionModes.Drive, Work = ActionModes.Crane, Mission = ActionModes.Mission, Always = ActionModes.Always;

    /// <summary>The actions in the order the controls screen lists them.</summary>
    public static readonly IReadOnlyList<ActionDefinition> All =
    [
        D(Gas, "Gas", Driving, Drive, K(Key.W), K(Key.Up), A(GamepadAxis.RightTrigger, 1)),
        D(Brake, "Brake / reverse", Driving, Drive, K(Key.S), K(Key.Down), A(GamepadAxis.LeftTrigger, 1)),
        D(SteerLeft, "Steer left", Driving, Drive, K(Key.A), K(Key.Left), A(GamepadAxis.LeftX, -1)),
        D(SteerRight, "Steer right", Driving, Drive, K(Key.D), K(Key.Right), A(GamepadAxis.LeftX, 1)),
        D(Handbrake, "Handbrake", Driving, Drive, K(Key.Space), None, P(GamepadButton.South)),
        D(LowGear, "Low gear", Driving, Drive, K(Key.G), None, P(GamepadButton.DpadDown)),
        D(DiffLock, "Diff lock", Driving, Drive, K(Key.F), None, P(GamepadButton.DpadLeft)),
        D(Lights, "Lights", Driving, Drive, K(Key.L), None, P(GamepadButton.DpadUp)),
        D(Horn, "Horn", Driving, Drive, K(Key.H), None, P(GamepadButton.LeftStick)),
        D(ShiftUp, "Shift up (manual)", Driving, Drive, K(Key.E), None, P(GamepadButton.RightBumper)),
        D(ShiftDown, "Shift down (manual)", Driving, Drive, K(Key.Q), None, P(GamepadButton.LeftBumper)),

        D(SlewLeft, "Slew left", Crane, Work, K(Key.A), None, A(GamepadAxis.LeftX, -1)),
        D(SlewRight, "Slew right", Crane, Work, K(Key.D), None, A(GamepadAxis.LeftX, 1)),
        D(BoomUp, "Boom up", Crane, Work, K(Key.W), None, A(GamepadAxis.LeftY, -1)),
        D(BoomDown, "Boom down", Crane, Work, K(Key.S), None, A(GamepadAxis.LeftY, 1)),
        D(StickOut, "Stick out", Crane, Work, K(Key.I), None, A(GamepadAxis.RightY, -1)),
        D(StickIn, "Stick in", Crane, Work, K(Key.K), None, A(GamepadAxis.RightY, 1)),
        D(ClawsOpen, "Claws open / head left", Crane, Work, K(Key.J), None, A(GamepadAxis.RightX, -1)),
        D(ClawsClose, "Claws close / head right", Crane, Work, K(Key.L), None, A(GamepadAxis.RightX, 1)),
        D(Saw, "Saw", Crane, Work, K(Key.Space), None, P(GamepadButton.RightBumper)),
        D(ModeSwitch, "Mode switch", Crane, Mission, K(Key.Tab), None, P(GamepadButton.North)),

        D(Attach, "Attach / detach", Towing, Drive, K(Key.T), None, P(GamepadButton.East)),
        D(Winch, "Winch", Towing, Drive, K(Key.Digit1), None, None),
        D(WinchPull, "Winch pull", Towing, Drive, K(Key.Digit2), None, None),
        D(WinchRelease, "Winch release", Towing, Drive, K(Key.Digit3), None, None),
        D(TowGear, "Gear D / R", Towing, Drive, K(Key.R), None, P(GamepadButton.DpadRight)),

        D(NextCamera, "Next camera", Camera, Mission, K(Key.C), None, P(GamepadButton.West)),
        D(OrbitLeft, "Turn camera left", Camera, Drive, K(Key.Keypad4), None, A(GamepadAxis.RightX, -1)),
        D(OrbitRight, "Turn camera right", Camera, Drive, K(Key.Keypad6), None, A(GamepadAxis.RightX, 1)),
        D(OrbitUp, "Turn camera up", Camera, Drive, K(Key.Keypad8), None, A(GamepadAxis.RightY, -1)),
        D(OrbitDown, "Turn camera down", Camera, Drive, K(Key.Keypad2), None, A(GamepadAxis.RightY, 1)),
        D(ZoomIn, "Zoom in", Camera, Mission, K(Key.KeypadPlus), K(Key.PageUp), None),
        D(ZoomOut, "Zoom out", Camera, Mission, K(Key.KeypadMinus), K(Key.PageDown), None),
        D(Map, "Map", Camera, Mission, K(Key.M), None, P(GamepadButton.Back)),
        D(Pause, "Pause", Camera, Mission, K(Key.Escape), K(Key.P), P(GamepadButton.Start)),

        D(Confirm, "Confirm", Menus, Always, K(Key.Enter), K(Key.KeypadEnter), P(GamepadButton.South)),
        D(Back, "Back", Menus, Always, K(Key.Escape), None, P(GamepadButton.East)),
    ];

    private static readonly Dictionary<string, ActionDefinition> ById = All.ToDictionary(a => a.Id, StringComparer.Ordinal);

    /// <summary>The action named <paramref name="id"/>, or none.</summary>
    public static ActionDefinition? Find(string? id) => id is not null && ById.TryGetValue(id, out var a) ? a : null;

    /// <summary>The position of action <paramref name="id"/> in <see cref="All"/>, or −1.</summary>
    public static int IndexOf(string? id)
    {
        if (id is null) return -1;
        for (var i = 0; i < All.Count; i++) if (All[i].Id == id) return i;
        return -1;
    }
}
