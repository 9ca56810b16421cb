using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;

namespace Fernhaul.Tests.Machines;

/// <summary>
/// The crane machines' on-screen sticks without a screen: the two crane joysticks and the tracked
/// drive stick, each moved by a gamepad axis (any value in [−1, 1]) or by keys.
/// </summary>
internal sealed class CraneInput
{
    private static readonly Dictionary<string, GamepadAxis> Axes = new()
    {
        ["LeftJoyHorizontal"] = GamepadAxis.LeftX,
        ["LeftJoyVertical"] = GamepadAxis.LeftY,
        ["RightJoyHorizontal"] = GamepadAxis.RightX,
        ["RightJoyVertical"] = GamepadAxis.RightY,
        ["JoyRotateInput"] = GamepadAxis.LeftTrigger,
        ["JoyGasInput"] = GamepadAxis.RightTrigger,
    };

    private readonly HeadlessHost _host;

    public Joystick Left = null!, Right = null!, Drive = null!;

    private CraneInput(HeadlessHost host) => _host = host;

    /// <summary>Builds the sticks in the active scene.</summary>
    public static CraneInput Build(HeadlessHost host)
    {
        var input = new CraneInput(host);
        host.Input.GamepadConnected = true;
        input.Left = Stick("LeftJoy", "LeftJoyHorizontal", "LeftJoyVertical", new AxisBinding(Key.A, Key.D), new AxisBinding(Key.S, Key.W));
        input.Right = Stick("RightJoy", "RightJoyHorizontal", "RightJoyVertical", new AxisBinding(Key.J, Key.L), new AxisBinding(Key.K, Key.I));
        input.Drive = Stick("DriveJoy", "JoyRotateInput", "JoyGasInput", new AxisBinding(Key.Left, Key.Right), new AxisBinding(Key.Down, Key.Up));
        return input;
    }

    private static Joystick Stick(string name, string h, string v, AxisBinding hb, AxisBinding vb)
    {
        var go = new GameObject(name);
        var stick = go.AddComponent<Joystick>();
        stick.horizontalAxisName = h;
        stick.verticalAxisName = v;
        stick.horizontalBinding = hb.WithGamepad(Axes[h]);
        stick.verticalBinding = vb.WithGamepad(Axes[v]);
        return stick;
    }

    /// <summary>Holds the named axis at <paramref name="value"/> until changed.</summary>
    public void Set(string axis, float value) => _host.Input.SetGamepadAxis(Axes[axis], value);

    /// <summary>Releases every axis.</summary>
    public void ReleaseAll()
    {
        foreach (var a in Axes.Values) _host.Input.SetGamepadAxis(a, 0);
    }

    /// <summary>Holds <paramref name="axis"/> at <paramref name="value"/> until <paramref name="done"/> or the frame budget ends, then releases it.</summary>
    public bool Hold(string axis, float value, Func<bool> done, int maxFrames = 60 * 20)
    {
        Set(axis, value);
        var ok = _host.StepUntil(done, maxFrames);
        Set(axis, 0);
        return ok;
    }
}
