/*
 * Checks that actions bound to keys and gamepad reach the truck and the joystick axes, using the
 * Proving ground with a HUD added to its scene. The first test covers analogue values and the dead
 * zone, the second the manual gearbox. DrivingControls writes to the truck during a frame once
 * SetCarController has linked them, so inputs are set first, frames are run, and then the truck or
 * JoyInput is read.
 */
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Kits.Tests.Vehicles;

public class BoundControlsTests
{
    [Fact]
    public void A_gamepads_triggers_and_sticks_reach_gas_brake_steering_and_the_crane_axes_through_the_dead_zone()
    {
        DrivingControls controls = null!;
        Joystick left = null!, right = null!;
        using var p = new Proving(extra: _ =>
        {
            var canvas = new GameObject("Hud").AddComponent<Canvas>();
            controls = DrivingControls.Create(canvas.Transform);
            left = Joystick.Create(canvas.Transform, "Left", new(0, 1), new(30, -30), 200, "LeftH", "LeftV",
                AxisBinding.Actions(GameActions.SlewLeft, GameActions.SlewRight), AxisBinding.Actions(GameActions.BoomDown, GameActions.BoomUp));
            right = Joystick.Create(canvas.Transform, "Right", new(1, 1), new(-30, -30), 200, "RightH", "RightV",
                AxisBinding.Actions(GameActions.ClawsOpen, GameActions.ClawsClose), AxisBinding.Actions(GameActions.StickIn, GameActions.StickOut));
        });
        // The truck is linked after construction because p is not yet assigned while the scene
        // callback runs.
        controls.SetCarController(p.Truck);
        ActionInput.For(p.Host.Runtime).DeadZone = 0.2f;
        var pad = p.Host.Input;
        pad.GamepadConnected = true;

        pad.SetGamepadAxis(GamepadAxis.RightTrigger, 0.6f);
        pad.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.1f);     // inside the dead zone
        pad.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        p.Host.Step();
        // What lies beyond the dead zone is stretched back to the full range: (0.6 - 0.2) / (1 -
        // 0.2) = 0.5. A full -1 therefore still steers at -1.
        Assert.Equal(0.5f, p.Truck.GasInput, 4);
        Assert.Equal(0f, p.Truck.BrakeInput);
        Assert.Equal(-1f, p.Truck.SteerInput, 4);
        pad.SetGamepadAxis(GamepadAxis.LeftX, 0.15f);
        p.Host.Step();
        Assert.Equal(0f, p.Truck.SteerInput);

        // Crane work: the drive controls hide, the sticks work the crane's axes.
        controls.GameObject.SetActive(false);
        pad.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        pad.SetGamepadAxis(GamepadAxis.LeftY, -0.6f);         // pushed up: boom up
        pad.SetGamepadAxis(GamepadAxis.RightY, 0.1f);
        pad.SetGamepadAxis(GamepadAxis.RightX, -0.6f);
        p.Host.Step();
        // 0.6 becomes 0.5 after the dead zone. The pair (0.5, 0.5) is about 0.71 long, inside the
        // unit circle, so neither part is scaled down.
        Assert.Equal(0.5f, JoyInput.GetAxis("LeftH"), 4);
        Assert.Equal(0.5f, JoyInput.GetAxis("LeftV"), 4);
        Assert.Equal(0f, JoyInput.GetAxis("RightV"));
        Assert.Equal(-0.5f, JoyInput.GetAxis("RightH"), 4);
        // A key bound to the same action adds to the stick, within [−1, 1].
        pad.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        p.Host.KeyDown(Key.D);
        p.Host.Step();
        Assert.Equal(1f, JoyInput.GetAxis("LeftH"), 4);
    }

    [Fact]
    public void The_manual_gearbox_shifts_only_on_its_actions()
    {
        DrivingControls controls = null!;
        using var p = new Proving(extra: _ => controls = DrivingControls.Create(new GameObject("Hud").AddComponent<Canvas>().Transform));
        controls.SetCarController(p.Truck);
        // Value 1 in this preference selects the manual gearbox. The controls pick it up while
        // frames run, as the switch back to 0 at the end shows after one step.
        p.Host.Services.Prefs.SetInt(DrivingControls.GearboxKey, 1);

        p.Host.KeyDown(Key.W);
        p.Run(8);
        Assert.False(p.Truck.AutomaticGear);
        // Gears count from 0, so 0 is first gear.
        Assert.Equal(0, p.Truck.CurrentGear);                 // at the top of the first gear, no shift
        // Eight seconds of gas must bring the truck near first gear's top speed; otherwise the
        // missing shift would prove nothing.
        Assert.InRange(p.Truck.Speed, p.Truck.GearTopSpeed(0) * 0.8f, p.Truck.GearTopSpeed(0) * 1.1f);

        p.Host.TapKey(Key.E);
        Assert.Equal(1, p.Truck.CurrentGear);
        p.Host.TapKey(Key.E);
        Assert.Equal(2, p.Truck.CurrentGear);
        p.Host.KeyUp(Key.W);
        p.Host.KeyDown(Key.S);
        p.Run(8);                                              // braking to a stop does not shift down
        Assert.Equal(2, p.Truck.CurrentGear);
        Assert.False(p.Truck.Reverse);                         // nor reverse
        p.Host.KeyUp(Key.S);
        // From gear 2 the three taps lead to 1, then 0, then reverse.
        p.Host.TapKey(Key.Q);
        p.Host.TapKey(Key.Q);
        p.Host.TapKey(Key.Q);                                  // first gear, then reverse at a standstill
        Assert.True(p.Truck.Reverse);
        p.Host.KeyDown(Key.W);
        p.Run(2);
        // ForwardSpeed is signed along the truck's nose, so driving backwards is negative.
        Assert.True(p.Truck.ForwardSpeed < -2f);               // the gas drives backwards in reverse

        p.Host.Services.Prefs.SetInt(DrivingControls.GearboxKey, 0);
        p.Host.Step();
        Assert.True(p.Truck.AutomaticGear);
    }
}
