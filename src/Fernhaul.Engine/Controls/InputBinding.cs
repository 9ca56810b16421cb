/*
 * Describes one physical input as a small immutable value, so bindings can be compared, stored and
 * passed around without shared state. The Of and Mouse factories build it; ActionInput then uses
 * Device to choose which input state to query, Code to say which key, button or axis, and Sign to
 * pick the half of an axis. ToString and TryParse are a pair for storage and must change together,
 * while Glyph is only for display and is not parsed back.
 */
namespace Fernhaul.Engine.Controls;

/// <summary>What kind of physical input a binding names.</summary>
public enum InputDevice { None, Keyboard, Mouse, GamepadButton, GamepadAxis }

/// <summary>
/// One physical input an action can be bound to: a key, a mouse button, a gamepad button, or one
/// half of a gamepad axis (<see cref="Sign"/> +1 or −1; triggers use +1). Written to the bindings
/// file as short text ("key:W", "mouse:1", "pad:South", "axis:LeftX-").
/// </summary>
public readonly record struct InputBinding(InputDevice Device, int Code, int Sign = 1)
{
    /// <summary>
    /// The default value skips the constructor, so Sign is 0 here, not 1. A binding built as
    /// new(InputDevice.None, 0) is therefore unequal to this one, though IsNone is true for both.
    /// </summary>
    public static readonly InputBinding None = default;

    public static InputBinding Of(Key key) => key == Engine.Key.None ? None : new(InputDevice.Keyboard, (int)key);
    public static InputBinding Of(GamepadButton button) => new(InputDevice.GamepadButton, (int)button);
    /// <summary>
    /// Sign is reduced to -1 or 1 (0 counts as 1) because ActionInput multiplies the raw axis by
    /// it: a stick at -0.8 reads 0.8 through the -1 half and 0 through the +1 half.
    /// </summary>
    public static InputBinding Of(GamepadAxis axis, int sign) => new(InputDevice.GamepadAxis, (int)axis, sign < 0 ? -1 : 1);
    public static InputBinding Mouse(int button) => new(InputDevice.Mouse, button);

    public bool IsNone => Device == InputDevice.None;

    /// <summary>Whether this is a gamepad input (button or axis).</summary>
    public bool IsGamepad => Device is InputDevice.GamepadButton or InputDevice.GamepadAxis;

    /// <summary>
    /// The device check matters because Code is numbered separately for each device; without it a
    /// gamepad button would read as an unrelated key.
    /// </summary>
    public Key Key => Device == InputDevice.Keyboard ? (Key)Code : Engine.Key.None;

    /// <summary>
    /// Enum member names become part of the stored text, so renaming a Key, GamepadButton or
    /// GamepadAxis member makes text written earlier fail to parse.
    /// </summary>
    public override string ToString() => Device switch
    {
        InputDevice.Keyboard => "key:" + (Key)Code,
        InputDevice.Mouse => "mouse:" + Code.ToString(System.Globalization.CultureInfo.InvariantCulture),
        InputDevice.GamepadButton => "pad:" + (GamepadButton)Code,
        InputDevice.GamepadAxis => "axis:" + (GamepadAxis)Code + (Sign < 0 ? "-" : "+"),
        _ => "none",
    };

    /// <summary>Reads the text form written by <see cref="ToString"/>; anything else is refused.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        // Set first so that each refusal leaves None. The text "none" also gives None but returns
        // true, so only the return value tells an unbound slot from bad text.
        binding = None;
        if (string.IsNullOrEmpty(text) || text.Length > 40) return false;
        if (text == "none") return true;
        var colon = text.IndexOf(':');
        // Covers both a missing colon (-1) and an empty kind (0).
        if (colon <= 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        switch (kind)
        {
            // "key:None" is refused, since an unbound slot is spelled "none".
            case "key" when TryName<Key>(name, out var key) && key != Engine.Key.None:
                binding = Of(key);
                return true;
            case "mouse" when name is "0" or "1" or "2":
                binding = Mouse(name[0] - '0');
                return true;
            case "pad" when TryName<GamepadButton>(name, out var button):
                binding = Of(button);
                return true;
            // The sign is required and is cut off before the name lookup: "LeftX-" gives LeftX and
            // -1, while "LeftX" or a lone "-" is refused.
            case "axis" when name.Length > 1 && name[^1] is '+' or '-' && TryName<GamepadAxis>(name[..^1], out var axis):
                binding = Of(axis, name[^1] == '-' ? -1 : 1);
                return true;
            default:
                return false;
        }
    }

    /// <summary>An enumeration value by its exact name (numbers are not names).</summary>
    private static bool TryName<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        // Enum.TryParse also accepts numeric text, so "5" or "-5" has to be stopped here; the
        // digit key is written "Digit5".
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// <summary>The short text shown on a button for this input ("W", "SPACE", "RT", "LS ←").</summary>
    public string Glyph => Device switch
    {
        InputDevice.Keyboard => KeyGlyph((Key)Code),
        InputDevice.Mouse => Code switch { 0 => "LMB", 1 => "RMB", _ => "MMB" },
        InputDevice.GamepadButton => (GamepadButton)Code switch
        {
            GamepadButton.South => "(A)",
            GamepadButton.East => "(B)",
            GamepadButton.West => "(X)",
            GamepadButton.North => "(Y)",
            GamepadButton.LeftBumper => "LB",
            GamepadButton.RightBumper => "RB",
            GamepadButton.Back => "BACK",
            GamepadButton.Start => "START",
            GamepadButton.LeftStick => "L3",
            GamepadButton.RightStick => "R3",
            GamepadButton.DpadUp => "D-UP",
            GamepadButton.DpadDown => "D-DOWN",
            GamepadButton.DpadLeft => "D-LEFT",
            _ => "D-RIGHT",
        },
        InputDevice.GamepadAxis => (GamepadAxis)Code switch
        {
            GamepadAxis.LeftTrigger => "LT",
            GamepadAxis.RightTrigger => "RT",
            GamepadAxis.LeftX => Sign < 0 ? "LS LEFT" : "LS RIGHT",
            GamepadAxis.LeftY => Sign < 0 ? "LS UP" : "LS DOWN",
            GamepadAxis.RightX => Sign < 0 ? "RS LEFT" : "RS RIGHT",
            _ => Sign < 0 ? "RS UP" : "RS DOWN",
        },
        _ => "",
    };

    /// <summary>
    /// The range arms rely on letters, digits, keypad digits and F-keys each being consecutive in
    /// Key: Digit5 is 5 past Digit0 and gives "5", Keypad4 gives "NUM4". Keys without an arm show
    /// their upper-cased member name, such as "SPACE".
    /// </summary>
    private static string KeyGlyph(Key key) => key switch
    {
        >= Engine.Key.A and <= Engine.Key.Z => key.ToString(),
        >= Engine.Key.Digit0 and <= Engine.Key.Digit9 => ((char)('0' + (key - Engine.Key.Digit0))).ToString(),
        >= Engine.Key.Keypad0 and <= Engine.Key.Keypad9 => "NUM" + (key - Engine.Key.Keypad0),
        >= Engine.Key.F1 and <= Engine.Key.F12 => key.ToString(),
        Engine.Key.Escape => "ESC",
        Engine.Key.Enter => "ENTER",
        Engine.Key.Backspace => "BKSP",
        Engine.Key.Delete => "DEL",
        Engine.Key.Insert => "INS",
        Engine.Key.PageUp => "PGUP",
        Engine.Key.PageDown => "PGDN",
        Engine.Key.LeftShift => "SHIFT",
        Engine.Key.RightShift => "R-SHIFT",
        Engine.Key.LeftControl => "CTRL",
        Engine.Key.RightControl => "R-CTRL",
        Engine.Key.LeftAlt => "ALT",
        Engine.Key.RightAlt => "R-ALT",
        Engine.Key.Minus => "-",
        Engine.Key.Equal => "=",
        Engine.Key.Comma => ",",
        Engine.Key.Period => ".",
        Engine.Key.Slash => "/",
        Engine.Key.Backquote => "`",
        Engine.Key.LeftBracket => "[",
        Engine.Key.RightBracket => "]",
        Engine.Key.Semicolon => ";",
        Engine.Key.Apostrophe => "'",
        Engine.Key.Backslash => "\\",
        Engine.Key.KeypadPlus => "NUM+",
        Engine.Key.KeypadMinus => "NUM-",
        Engine.Key.KeypadEnter => "NUM ENTER",
        _ => key.ToString().ToUpperInvariant(),
    };
}
