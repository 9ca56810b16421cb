namespace Fernhaul.Engine.Controls;

/// <summary>
/// The actions of one runtime, read from its input through the current bindings. Every control
/// of the game reads an action here rather than a key, so that a player's remapping reaches all
/// of them. The bindings come from the controls file in the config folder on first use.
/// </summary>
/// <remarks>
/// Gamepad axes pass a dead zone and a response curve: a push below <see cref="DeadZone"/> reads
/// 0, the rest is stretched back to [0, 1] and raised to <see cref="ResponseExponent"/> (1 is
/// linear; higher gives finer control near the centre). Actions of different
/// <see cref="ActionModes"/> may share an input: the controls that read them are shown one mode at
/// a time.
/// </remarks>
public sealed class ActionInput : EngineSystem
{
    public const string FileName = "controls.json";

    /// <summary>Preference keys of the gamepad tuning: dead zone in percent, response exponent in hundredths.</summary>
    public const string DeadZoneKey = "gamepadDeadZone", CurveKey = "gamepadCurve";
    public const int DefaultDeadZonePercent = 15, DefaultCurvePercent = 100;

    /// <summary>A button-like reading of an action: held at or above this value.</summary>
    public const float PressThreshold = 0.5f;

    private ActionBindings? _bindings;
    private float _deadZone = DefaultDeadZonePercent / 100f;
    private float _exponent = DefaultCurvePercent / 100f;
    private bool _tuned;

    /// <summary>The actions of <paramref name="runtime"/>.</summary>
    public static ActionInput For(Runtime runtime) => runtime.GetOrAddSystem<ActionInput>();

    /// <summary>The actions of the current runtime.</summary>
    public static ActionInput Current => For(Runtime.Current);

    /// <summary>The file the bindings are kept in.</summary>
    public string FilePath => Path.Combine(Services.ConfigPath, FileName);

    private AppServices Services => AppServices.Of(Runtime);

    public ActionBindings Bindings
    {
        get
        {
            if (_bindings is null)
            {
                _bindings = new ActionBindings();
                _bindings.Load(FilePath);
                if (!_tuned)
                {
                    var prefs = Services.Prefs;
                    DeadZone = prefs.GetInt(DeadZoneKey, DefaultDeadZonePercent) / 100f;
                    ResponseExponent = prefs.GetInt(CurveKey, DefaultCurvePercent) / 100f;
                }
            }
            return _bindings;
        }
    }

    /// <summary>Part of a gamepad axis that reads 0, in [0, 0.9].</summary>
    public float DeadZone
    {
        get => _deadZone;
        set { _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : DefaultDeadZonePercent / 100f; _tuned = true; }
    }

    /// <summary>Exponent of the response curve of gamepad axes, in [1, 3].</summary>
    public float ResponseExponent
    {
        get => _exponent;
        set { _exponent = float.IsFinite(value) ? Math.Clamp(value, 1f, 3f) : 1f; _tuned = true; }
    }

    /// <summary>Writes the bindings to <see cref="FilePath"/>.</summary>
    public bool Save() => Bindings.Save(FilePath);

    /// <summary>Reads the bindings file again (the state a restart would see).</summary>
    public void Reload() => _bindings = null;

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>How far action <paramref name="id"/> is pressed now, in [0, 1]; 0 for an unknown action.</summary>
    public float Value(string id) => Read(id, previous: false);

    /// <summary>Whether action <paramref name="id"/> is held now.</summary>
    public bool Held(string id) => Value(id) >= PressThreshold;

    /// <summary>Whether action <paramref name="id"/> went down this frame.</summary>
    public bool Pressed(string id) => Read(id, previous: false) >= PressThreshold && Read(id, previous: true) < PressThreshold;

    /// <summary>Whether one physical input went down this frame.</summary>
    public bool PressedInput(InputBinding b) =>
        Read(Runtime.Input, b, previous: false) >= PressThreshold && Read(Runtime.Input, b, previous: true) < PressThreshold;

    /// <summary>An axis made of two actions: <paramref name="positive"/> − <paramref name="negative"/>, in [−1, 1].</summary>
    public float Axis(string negative, string positive) => Math.Clamp(Value(positive) - Value(negative), -1f, 1f);

    private float Read(string id, bool previous)
    {
        var a = GameActions.IndexOf(id);
        if (a < 0) return 0f;
        var bindings = Bindings;
        var input = Runtime.Input;
        var v = 0f;
        for (var s = 0; s < ActionBindings.SlotCount; s++) v = Math.Max(v, Read(input, bindings.Get(a, s), previous));
        return v;
    }

    private float Read(InputState input, InputBinding b, bool previous)
    {
        switch (b.Device)
        {
            case InputDevice.Keyboard:
            {
                var key = (Key)b.Code;
                var now = input.GetKey(key);
                return (previous ? (now && !input.GetKeyDown(key)) || input.GetKeyUp(key) : now) ? 1f : 0f;
            }
            case InputDevice.Mouse:
            {
                var now = input.GetMouseButton(b.Code);
                return (previous ? (now && !input.GetMouseButtonDown(b.Code)) || input.GetMouseButtonUp(b.Code) : now) ? 1f : 0f;
            }
            case InputDevice.GamepadButton:
            {
                var button = (GamepadButton)b.Code;
                var now = input.GetGamepadButton(button);
                return (previous ? (now && !input.GetGamepadButtonDown(button)) || input.GetGamepadButtonUp(button) : now) ? 1f : 0f;
            }
            case InputDevice.GamepadAxis:
            {
                var axis = (GamepadAxis)b.Code;
                var raw = previous ? input.GetGamepadAxisPrevious(axis) : input.GetGamepadAxis(axis);
                return Shape(raw * b.Sign);
            }
            default:
                return 0f;
        }
    }

    /// <summary>One half of a gamepad axis through the dead zone and the response curve.</summary>
    public float Shape(float v)
    {
        if (!float.IsFinite(v) || v <= _deadZone) return 0f;
        var t = Math.Min(1f, (v - _deadZone) / (1f - _deadZone));
        return _exponent == 1f ? t : MathF.Pow(t, _exponent);
    }

    // ---- press to bind --------------------------------------------------------------------------

    /// <summary>
    /// The input that went down this frame and fits <paramref name="slot"/> (a key or a mouse
    /// button other than the left one for the key slots; a gamepad button, or a stick or trigger
    /// pushed past half way, for the pad slot); none when nothing did.
    /// </summary>
    public InputBinding Capture(int slot)
    {
        var input = Runtime.Input;
        if (slot == ActionBindings.PadSlot)
        {
            foreach (var button in Enum.GetValues<GamepadButton>())
                if (input.GetGamepadButtonDown(button)) return InputBinding.Of(button);
            foreach (var axis in Enum.GetValues<GamepadAxis>())
            {
                var now = input.GetGamepadAxis(axis);
                var before = input.GetGamepadAxisPrevious(axis);
                if (now >= PressThreshold && before < PressThreshold) return InputBinding.Of(axis, 1);
                if (now <= -PressThreshold && before > -PressThreshold) return InputBinding.Of(axis, -1);
            }
            return InputBinding.None;
        }
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && input.GetKeyDown(key)) return InputBinding.Of(key);
        for (var m = 1; m < 3; m++)
            if (input.GetMouseButtonDown(m)) return InputBinding.Mouse(m);
        return InputBinding.None;
    }

    /// <summary>The glyph of the first binding of <paramref name="id"/> for the device in use: the pad's when a gamepad is connected and the action has one.</summary>
    public string Glyph(string id)
    {
        var a = GameActions.IndexOf(id);
        if (a < 0) return "";
        var b = Bindings;
        if (Runtime.Input.GamepadConnected && !b.Get(a, ActionBindings.PadSlot).IsNone) return b.Get(a, ActionBindings.PadSlot).Glyph;
        var key = b.Get(a, ActionBindings.KeySlot);
        return key.IsNone ? b.Get(a, ActionBindings.AltKeySlot).Glyph : key.Glyph;
    }
}

/// <summary>The current runtime's actions, for game code.</summary>
public static class Actions
{
    public static float Value(string id) => ActionInput.Current.Value(id);
    public static bool Held(string id) => ActionInput.Current.Held(id);
    public static bool Pressed(string id) => ActionInput.Current.Pressed(id);
    public static float Axis(string negative, string positive) => ActionInput.Current.Axis(negative, positive);
}
