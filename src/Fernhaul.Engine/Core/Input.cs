using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>Keyboard keys the engine knows.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Backquote, LeftBracket, RightBracket, Semicolon, Apostrophe, Backslash,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadEnter,
}

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>One pointer (a touch, or the mouse as the first touch) in screen pixels, origin top left.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, PointerPhase Phase, Vector2 Delta);

/// <summary>
/// The input of one runtime. A host (the window backend, or a test) writes the raw state at any
/// time between frames; <see cref="BeginFrame"/> commits it at the start of a frame, so that a
/// key pressed between two frames reads as pressed for exactly one frame.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.KeypadEnter + 1;
    private readonly bool[] _keysRaw = new bool[KeyCount], _keys = new bool[KeyCount], _keysPrev = new bool[KeyCount];
    private readonly bool[] _keysTapped = new bool[KeyCount];
    private readonly bool[] _mouseRaw = new bool[3], _mouse = new bool[3], _mousePrev = new bool[3], _mouseTapped = new bool[3];
    private readonly bool[] _padRaw = new bool[14], _pad = new bool[14], _padPrev = new bool[14];
    private readonly float[] _axesRaw = new float[6], _axes = new float[6], _axesPrev = new float[6];
    private readonly Dictionary<int, Vector2> _pointersRaw = new();
    private readonly Dictionary<int, Vector2> _pointersPrev = new();
    private bool _pointer0FromMouse;
    private readonly List<Pointer> _pointers = new();
    private Vector2 _mousePosRaw, _mousePos, _mousePrevPos;
    private float _wheelRaw, _wheel;
    private readonly System.Text.StringBuilder _textRaw = new();
    private string _text = "";

    /// <summary>When set, the mouse is reported as pointer 0 while its left button is held.</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    public bool GamepadConnected { get; set; }

    // ---- written by the host --------------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        _keysRaw[(int)key] = down;
        if (down) _keysTapped[(int)key] = true;
    }

    public void SetMousePosition(Vector2 position) => _mousePosRaw = position;

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        _mouseRaw[button] = down;
        if (down) _mouseTapped[button] = true;
    }

    public void AddWheel(float delta) => _wheelRaw += delta;

    public void AddText(char c) => _textRaw.Append(c);

    /// <summary>Places or moves a touch pointer (ids other than 0 are free for tests and touch screens).</summary>
    public void SetPointer(int id, Vector2 position) => _pointersRaw[id] = position;

    public void ReleasePointer(int id) => _pointersRaw.Remove(id);

    public void SetGamepadButton(GamepadButton button, bool down) => _padRaw[(int)button] = down;

    public void SetGamepadAxis(GamepadAxis axis, float value) => _axesRaw[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Releases everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keysRaw);
        Array.Clear(_mouseRaw);
        Array.Clear(_padRaw);
        Array.Clear(_axesRaw);
        _pointersRaw.Clear();
    }

    // ---- commit ---------------------------------------------------------------------------------

    internal void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, KeyCount);
        for (var i = 0; i < KeyCount; i++)
        {
            // A key pressed and released between two frames still counts as held for one frame.
            _keys[i] = _keysRaw[i] || _keysTapped[i];
            _keysTapped[i] = false;
        }
        Array.Copy(_mouse, _mousePrev, 3);
        for (var i = 0; i < 3; i++) { _mouse[i] = _mouseRaw[i] || _mouseTapped[i]; _mouseTapped[i] = false; }
        Array.Copy(_pad, _padPrev, _pad.Length);
        Array.Copy(_padRaw, _pad, _pad.Length);
        Array.Copy(_axes, _axesPrev, _axes.Length);
        Array.Copy(_axesRaw, _axes, _axes.Length);
        _mousePrevPos = _mousePos;
        _mousePos = _mousePosRaw;
        _wheel = _wheelRaw;
        _wheelRaw = 0;
        _text = _textRaw.ToString();
        _textRaw.Clear();

        var current = new Dictionary<int, Vector2>(_pointersRaw);
        var pointer0WasMouse = _pointer0FromMouse;
        _pointer0FromMouse = false;
        if (MouseActsAsTouch && (_mouse[0] || _mousePrev[0]) && !current.ContainsKey(0))
        {
            if (_mouse[0]) { current[0] = _mousePos; _pointer0FromMouse = true; }
        }
        _pointers.Clear();
        foreach (var (id, pos) in current)
        {
            if (_pointersPrev.TryGetValue(id, out var prev))
                _pointers.Add(new Pointer(id, pos, pos == prev ? PointerPhase.Stationary : PointerPhase.Moved, pos - prev));
            else
                _pointers.Add(new Pointer(id, pos, PointerPhase.Began, Vector2.Zero));
        }
        foreach (var (id, prev) in _pointersPrev)
            if (!current.ContainsKey(id))
                _pointers.Add(new Pointer(id, id == 0 && pointer0WasMouse ? _mousePos : prev, PointerPhase.Ended, Vector2.Zero));
        _pointers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        _pointersPrev.Clear();
        foreach (var (id, pos) in current) _pointersPrev[id] = pos;
    }

    // ---- read by the game -----------------------------------------------------------------------

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    public bool GetMouseButton(int button) => (uint)button < 3 && _mouse[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _mouse[button] && !_mousePrev[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_mouse[button] && _mousePrev[button];

    public Vector2 MousePosition => _mousePos;
    public Vector2 MouseDelta => _mousePos - _mousePrevPos;

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float MouseWheel => _wheel;

    /// <summary>Characters typed this frame.</summary>
    public string TextTyped => _text;

    /// <summary>Touches this frame, including those that ended this frame (phase Ended), by id.</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;

    public int TouchCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pointers) if (p.Phase != PointerPhase.Ended) n++;
            return n;
        }
    }

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_padPrev[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !_pad[(int)b] && _padPrev[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => _axes[(int)a];

    /// <summary>The axis as it read in the frame before this one.</summary>
    public float GetGamepadAxisPrevious(GamepadAxis a) => _axesPrev[(int)a];
}

/// <summary>The current runtime's input, for game code.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseWheel => S.MouseWheel;
    public static IReadOnlyList<Pointer> Pointers => S.Pointers;
    public static int TouchCount => S.TouchCount;
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
}

/// <summary>The size of the window (or the headless screen) in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}
