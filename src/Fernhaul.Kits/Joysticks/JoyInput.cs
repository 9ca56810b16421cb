using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;

namespace Fernhaul.Kits.Joysticks;

/// <summary>
/// Named joystick axes of the current runtime, read as floats in [−1, 1]: 0 when released or when
/// no live joystick provides the name. Up and right are positive. Every enabled on-screen joystick
/// and touch area provides its axes (touch, keyboard and gamepad summed, then clamped); there is no
/// dead zone here, the game applies its own.
/// </summary>
public static class JoyInput
{
    /// <summary>The value of axis <paramref name="name"/> now.</summary>
    public static float GetAxis(string name) => Registry.For(Runtime.Current).Read(name);

    /// <summary>Whether some enabled joystick provides axis <paramref name="name"/>.</summary>
    public static bool HasAxis(string name) => Registry.For(Runtime.Current).Has(name);

    /// <summary>Touches held now (ended ones left out), in id order.</summary>
    public static int TouchCount => Runtime.Current.Input.TouchCount;

    /// <summary>Touch <paramref name="index"/> of those held now: position in pixels and movement since the last frame.</summary>
    public static Pointer GetTouch(int index)
    {
        var i = 0;
        foreach (var p in Runtime.Current.Input.Pointers)
        {
            if (p.Phase == PointerPhase.Ended) continue;
            if (i++ == index) return p;
        }
        throw new ArgumentOutOfRangeException(nameof(index), "no touch with that index");
    }

    /// <summary>The axes of one runtime: each name has the sources that provide it.</summary>
    internal sealed class Registry : EngineSystem
    {
        private readonly Dictionary<string, List<Func<float>>> _sources = new(StringComparer.Ordinal);

        public static Registry For(Runtime runtime) => runtime.GetOrAddSystem<Registry>();

        public void Add(string name, Func<float> source)
        {
            if (string.IsNullOrEmpty(name)) return;
            if (!_sources.TryGetValue(name, out var list)) _sources[name] = list = new List<Func<float>>();
            list.Add(source);
        }

        public void Remove(string name, Func<float> source)
        {
            if (string.IsNullOrEmpty(name) || !_sources.TryGetValue(name, out var list)) return;
            list.Remove(source);
            if (list.Count == 0) _sources.Remove(name);
        }

        public bool Has(string name) => !string.IsNullOrEmpty(name) && _sources.ContainsKey(name);

        public float Read(string name)
        {
            if (string.IsNullOrEmpty(name) || !_sources.TryGetValue(name, out var list)) return 0f;
            var sum = 0f;
            foreach (var source in list) sum += source();
            return float.IsFinite(sum) ? Math.Clamp(sum, -1f, 1f) : 0f;
        }
    }
}

/// <summary>
/// What moves one joystick axis besides a finger: a pair of actions (the player's bindings, read
/// as positive − negative), or, where no action is named, fixed keys and a gamepad axis.
/// </summary>
[Serializable]
public sealed class AxisBinding
{
    /// <summary>The actions that push the axis towards −1 and +1; when either is set the fixed keys below are not read.</summary>
    public string negativeAction = "";
    public string positiveAction = "";

    public Key negativeKey;
    public Key positiveKey;
    public Key altNegativeKey;
    public Key altPositiveKey;
    public bool useGamepad;
    public GamepadAxis gamepadAxis;

    /// <summary>Flips the gamepad axis (stick Y reads down as positive; axes here read up as positive).</summary>
    public bool invertGamepad;

    public AxisBinding() { }

    public AxisBinding(Key negative, Key positive, Key altNegative = Key.None, Key altPositive = Key.None)
    {
        negativeKey = negative;
        positiveKey = positive;
        altNegativeKey = altNegative;
        altPositiveKey = altPositive;
    }

    /// <summary>A binding that reads the actions <paramref name="negative"/> and <paramref name="positive"/>.</summary>
    public static AxisBinding Actions(string negative, string positive) => new() { negativeAction = negative, positiveAction = positive };

    /// <summary>
    /// The keys that move the axis towards −1 and +1 now: the first key bound to each action, or
    /// the fixed keys (for code that presses keys as a player would).
    /// </summary>
    public (Key Negative, Key Positive) Keys(Runtime runtime)
    {
        if (!UsesActions) return (negativeKey, positiveKey);
        var bindings = ActionInput.For(runtime).Bindings;
        Key KeyOf(string action)
        {
            var k = bindings.Get(action, ActionBindings.KeySlot).Key;
            return k != Key.None ? k : bindings.Get(action, ActionBindings.AltKeySlot).Key;
        }
        return (KeyOf(negativeAction ?? ""), KeyOf(positiveAction ?? ""));
    }

    public bool UsesActions => !string.IsNullOrEmpty(negativeAction) || !string.IsNullOrEmpty(positiveAction);

    public AxisBinding WithGamepad(GamepadAxis axis, bool invert = false)
    {
        useGamepad = true;
        gamepadAxis = axis;
        invertGamepad = invert;
        return this;
    }

    /// <summary>The binding's value in [−1, 1].</summary>
    public float Read(Runtime runtime) =>
        UsesActions ? ActionInput.For(runtime).Axis(negativeAction ?? "", positiveAction ?? "") : Read(runtime.Input);

    /// <summary>The fixed keys' and gamepad axis' value in [−1, 1].</summary>
    public float Read(InputState input)
    {
        var v = 0f;
        if (Held(input, positiveKey) || Held(input, altPositiveKey)) v += 1f;
        if (Held(input, negativeKey) || Held(input, altNegativeKey)) v -= 1f;
        if (useGamepad && input.GamepadConnected)
        {
            var g = input.GetGamepadAxis(gamepadAxis);
            v += invertGamepad ? -g : g;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    private static bool Held(InputState input, Key key) => key != Key.None && input.GetKey(key);
}

/// <summary>Which axes of a joystick move.</summary>
public enum AxisOptions { Both, HorizontalOnly, VerticalOnly }

internal static class StickMath
{
    /// <summary>Restricts a stick offset to its live axes, then to the unit circle.</summary>
    public static Vector2 Restrict(Vector2 v, AxisOptions options)
    {
        if (options == AxisOptions.HorizontalOnly) v.Y = 0;
        else if (options == AxisOptions.VerticalOnly) v.X = 0;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        var length = v.Length();
        return length > 1f ? v / length : v;
    }
}

/// <summary>Provides a horizontal and a vertical axis under names, while registered.</summary>
internal sealed class AxisProvider(Func<float> horizontal, Func<float> vertical)
{
    private string? _horizontal, _vertical;

    public void Register(Runtime runtime, string horizontalName, string verticalName)
    {
        Unregister(runtime);
        var registry = JoyInput.Registry.For(runtime);
        _horizontal = horizontalName;
        _vertical = verticalName;
        registry.Add(_horizontal, horizontal);
        registry.Add(_vertical, vertical);
    }

    public void Unregister(Runtime runtime)
    {
        var registry = JoyInput.Registry.For(runtime);
        if (_horizontal is not null) registry.Remove(_horizontal, horizontal);
        if (_vertical is not null) registry.Remove(_vertical, vertical);
        _horizontal = _vertical = null;
    }
}
