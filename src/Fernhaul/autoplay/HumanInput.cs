using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Autoplay;

/// <summary>
/// The hands of a pilot: keys, gamepad buttons and axes, and touches of on-screen controls, with
/// the limits of a person. A key or control is either on or off; each press stays down at least
/// <see cref="MinHold"/> seconds (a release asked for earlier waits until then); analog values come
/// only through the gamepad's axes, as a gamepad gives them. Everything goes into the runtime's
/// <see cref="InputState"/> through <see cref="Apply"/>, called once a frame before the frame runs,
/// so the game reads it exactly as it reads a player's input.
/// </summary>
public sealed class HumanInput
{
    /// <summary>The shortest press a person makes, seconds.</summary>
    public const float MinHold = 0.15f;

    // Touch ids of the pilot's fingers: clear of the mouse (pointer 0) and of tests' low ids.
    private const int FirstFinger = 40;

    private readonly Dictionary<Key, Press> _keys = new();
    private readonly Dictionary<GamepadButton, Press> _buttons = new();
    private readonly Dictionary<GamepadAxis, float> _axes = new();
    private readonly Dictionary<Component, Finger> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<Finger> _taps = new();
    private int _nextFinger = FirstFinger;
    private double _now;

    private struct Press
    {
        public bool Wanted;
        public bool Down;
        public double Since;
    }

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public double Since;
        public bool Wanted;
        public bool Down;
        public bool Lifted;
    }

    /// <summary>The clock of the last <see cref="Apply"/>, seconds.</summary>
    public double Now => _now;

    /// <summary>Whether a tap is still under way (the finger down or not yet lifted).</summary>
    public bool Tapping => _taps.Count > 0;

    /// <summary>Presses (true) or releases (false) a key.</summary>
    public void Key(Key key, bool down) => Want(_keys, key, down);

    /// <summary>Whether a key is down now (pressed and not yet released).</summary>
    public bool IsDown(Key key) => _keys.TryGetValue(key, out var p) && p.Down;

    /// <summary>Presses or releases a gamepad button.</summary>
    public void Button(GamepadButton button, bool down) => Want(_buttons, button, down);

    /// <summary>Moves a gamepad axis (the one analog input a person has); the gamepad shows as connected from then on.</summary>
    public void Axis(GamepadAxis axis, float value) => _axes[axis] = Math.Clamp(float.IsFinite(value) ? value : 0, -1, 1);

    /// <summary>Releases every key, button and held control and centres the axes.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _keys.Keys.ToList()) Key(k, false);
        foreach (var b in _buttons.Keys.ToList()) Button(b, false);
        foreach (var a in _axes.Keys.ToList()) _axes[a] = 0;
        foreach (var c in _held.Keys.ToList()) Hold(c, false);
    }

    /// <summary>
    /// Taps an on-screen control: a finger on its centre for <see cref="MinHold"/>, then lifted,
    /// through the event system (so a control covered by another does not get it).
    /// </summary>
    public void Tap(Component element)
    {
        var finger = new Finger { Id = _nextFinger++, Position = HeadlessUi.CenterOf(element), Wanted = false };
        if (_nextFinger > FirstFinger + 50) _nextFinger = FirstFinger;
        _taps.Add(finger);
    }

    /// <summary>Taps a point of the screen (in pixels) for <see cref="MinHold"/>: the world under it, unless a control is there.</summary>
    public void TapAt(Vector2 screen)
    {
        _taps.Add(new Finger { Id = _nextFinger++, Position = screen });
        if (_nextFinger > FirstFinger + 50) _nextFinger = FirstFinger;
    }

    /// <summary>Keeps a finger on an on-screen control (a pedal, a hold button) or lifts it.</summary>
    public void Hold(Component element, bool down)
    {
        if (!_held.TryGetValue(element, out var finger))
        {
            if (!down) return;
            finger = new Finger { Id = _nextFinger++, Position = HeadlessUi.CenterOf(element) };
            if (_nextFinger > FirstFinger + 50) _nextFinger = FirstFinger;
            _held[element] = finger;
        }
        finger.Wanted = down;
        if (down) finger.Position = HeadlessUi.CenterOf(element);
    }

    /// <summary>Writes the current presses into <paramref name="input"/> at clock <paramref name="now"/> (seconds).</summary>
    public void Apply(InputState input, double now)
    {
        _now = now;
        foreach (var key in _keys.Keys.ToList())
        {
            var p = Step(_keys[key], now);
            _keys[key] = p;
            input.SetKey(key, p.Down);
        }
        foreach (var button in _buttons.Keys.ToList())
        {
            var p = Step(_buttons[button], now);
            _buttons[button] = p;
            input.SetGamepadButton(button, p.Down);
        }
        if (_axes.Count > 0 || _buttons.Count > 0) input.GamepadConnected = true;
        foreach (var (axis, value) in _axes) input.SetGamepadAxis(axis, value);

        foreach (var (element, finger) in _held.ToList())
        {
            if (StepFinger(finger, input, now)) continue;
            if (!finger.Wanted) _held.Remove(element);
        }
        for (var i = _taps.Count - 1; i >= 0; i--)
            if (!StepFinger(_taps[i], input, now)) _taps.RemoveAt(i);
    }

    // A finger goes down when wanted (a tap's at once) and is lifted once unwanted and held long enough.
    // Returns whether it is still down.
    private static bool StepFinger(Finger f, InputState input, double now)
    {
        if (!f.Down)
        {
            if (f.Lifted) return false;
            f.Down = true;
            f.Since = now;
        }
        else if (!f.Wanted && now - f.Since >= MinHold - 1e-6)
        {
            input.ReleasePointer(f.Id);
            f.Down = false;
            f.Lifted = true;
            return false;
        }
        input.SetPointer(f.Id, f.Position);
        return true;
    }

    private void Want<T>(Dictionary<T, Press> presses, T which, bool down) where T : notnull
    {
        presses.TryGetValue(which, out var p);
        p.Wanted = down;
        presses[which] = p;
    }

    private static Press Step(Press p, double now)
    {
        if (p.Wanted && !p.Down) { p.Down = true; p.Since = now; }
        else if (!p.Wanted && p.Down && now - p.Since >= MinHold - 1e-6) { p.Down = false; p.Since = now; }
        return p;
    }
}
