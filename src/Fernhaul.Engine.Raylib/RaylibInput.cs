/*
 * Copies the window's input state into the engine's InputState, once per call to Feed, which the
 * host makes at the start of a frame before any scripted input runs. Two tables pair engine keys
 * and buttons with raylib's, and Feed walks them, then handles mouse, wheel, typed text and
 * gamepad 0. Losing focus or the gamepad ends the feed early, after a one-time release so that
 * held input does not stick. The focus flag is static, so it is shared by whichever InputState is
 * passed in.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Engine.Raylib;

/// <summary>Feeds raylib's keyboard, mouse, typed characters and the first gamepad into a runtime's input.</summary>
internal static class RaylibInput
{
    /// <summary>Wheel movement reported per notch of the wheel.</summary>
    public const float WheelPerNotch = 0.1f;

    /// <summary>
    /// Keys missing from this table never reach the game, since Feed polls just these pairs.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Rl)[] Keys = BuildKeys();

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The four loops add an offset to both enums, so each run must be consecutive and in the
        // same order on both sides: i = 2 pairs Key.C with KeyboardKey.C.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Backslash, KeyboardKey.Backslash),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. list];
    }

    /// <summary>
    /// Face buttons are matched by position, so South is the lower one whatever its label.
    /// ReleaseGamepad walks this table too, so a button added here is also released on unplugging.
    /// </summary>
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Rl)[] Buttons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Focus as of the previous feed. Starting true makes a first feed without focus release
    /// everything as well.
    /// </summary>
    private static bool _hadFocus = true;

    private static void ReleaseGamepad(InputState input)
    {
        foreach (var (button, _) in Buttons) input.SetGamepadButton(button, false);
        // Zero is rest for triggers too, because Feed stores them rescaled to 0 to 1.
        foreach (var axis in Enum.GetValues<GamepadAxis>()) input.SetGamepadAxis(axis, 0);
    }

    public static void Feed(InputState input)
    {
        var focused = Rl.IsWindowFocused();
        if (!focused)
        {
            // Releases on the change only; later unfocused feeds leave the state alone, and the
            // gamepad is not read either.
            if (_hadFocus) input.ReleaseAll();
            _hadFocus = false;
            return;
        }
        _hadFocus = true;

        foreach (var (key, rl) in Keys)
        {
            // A press and release between two frames still reaches the game as one pressed frame.
            if (Rl.IsKeyPressed(rl)) input.SetKey(key, true);
            // The held state goes last because it decides how the key is left; in the other order
            // a key already up would stay down until the next feed.
            input.SetKey(key, Rl.IsKeyDown(rl));
        }

        input.SetMousePosition(Rl.GetMousePosition());
        for (var b = 0; b < 3; b++)
        {
            // The engine numbers buttons 0 left, 1 right, 2 middle.
            var mb = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
            if (Rl.IsMouseButtonPressed(mb)) input.SetMouseButton(b, true);
            input.SetMouseButton(b, Rl.IsMouseButtonDown(mb));
        }
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel * WheelPerNotch);

        // Several characters can be queued in one frame; raylib returns 0 once the queue is empty.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            // Skips control codes, such as 0x7F (delete), which are not text.
            if (c is < 0x20 or (>= 0x7F and < 0xA0)) continue;
            // A code point above 0xFFFF becomes two chars: 0x1F600 is added as 0xD83D, then
            // 0xDE00.
            foreach (var ch in char.ConvertFromUtf32(c)) input.AddText(ch);
        }

        var connected = Rl.IsGamepadAvailable(0);
        if (!connected)
        {
            // Unplugged with a trigger or a button held: nothing stays pressed.
            if (input.GamepadConnected) ReleaseGamepad(input);
            // Cleared after the check above, so the release happens once per disconnection.
            input.GamepadConnected = false;
            return;
        }
        input.GamepadConnected = true;
        foreach (var (button, rl) in Buttons) input.SetGamepadButton(button, Rl.IsGamepadButtonDown(0, rl));
        input.SetGamepadAxis(GamepadAxis.LeftX, Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        input.SetGamepadAxis(GamepadAxis.LeftY, Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        input.SetGamepadAxis(GamepadAxis.RightX, Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        input.SetGamepadAxis(GamepadAxis.RightY, Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        // Triggers read −1 released to 1 pressed; the engine wants 0 to 1.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, (Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1) / 2);
        // A half-pulled trigger reads 0 and becomes (0 + 1) / 2 = 0.5.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, (Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1) / 2);
    }
}
