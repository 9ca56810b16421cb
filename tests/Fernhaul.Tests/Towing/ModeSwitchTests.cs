/*
 * Checks that one button toggles the truck between driving and crane work, and that the display
 * follows. The test adds a display manager and tow controls to the shared tow fixture, calls Init
 * to bind them to the truck, then taps the button twice. After each tap it steps two frames before
 * comparing the truck's work flag with the visible controls.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Towing;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

public class ModeSwitchTests
{
    [Fact]
    public void The_mode_button_switches_to_crane_work_which_holds_the_truck_and_back_to_driving()
    {
        // The car is parked far behind so that it plays no part in the truck's movement.
        using var f = new TowFixture(carPosition: new Vector3(0, 0.8f, -40));
        GUIManager hud = null!;
        TowTruckController set = null!;
        var canvas = f.Attach.Transform.Parent.Present("the controls' canvas");
        // Callbacks are held while the objects are built, so the fields assigned here are set
        // before any callback reads them.
        using (f.Host.Runtime.HoldCallbacks())
        {
            hud = new GameObject("HUD manager").AddComponent<GUIManager>();
            hud.driveControls = new GameObject("Pedals");
            hud.offroadGui = new GameObject("Offroad");
            set = TowRig.BuildControls(canvas, null);
            set.CarEvacuator = f.Truck.GameObject;
        }
        f.Host.Step();
        set.Init();
        Assert.Same(set.attachCarButton, f.Tow.attachCar);
        Assert.Equal(GUIManager.CurrentControl.DriveControl, hud.currentControlMode);

        // The gas is never released in this test, so the standstill after the switch shows that
        // crane work overrides the pedal.
        f.Truck.GasInput = 1;
        f.Host.StepSeconds(2);
        Assert.True(f.Truck.Rigidbody.Velocity.Length() > 1f);

        f.Host.Tap(set.ModeSwitcher.Wired());
        f.Host.Step(2); // the display's mode follows the work flag a frame later
        Assert.True(f.Tow.workMode);
        Assert.Equal(GUIManager.CurrentControl.ConstructionControl, hud.currentControlMode);
        Assert.True(set.GuiObject.Wired().ActiveSelf);
        Assert.False(hud.driveControls.ActiveSelf);
        Assert.False(hud.offroadGui.ActiveSelf);
        Assert.True(set.ModeSwitcherConstraction.Wired().ActiveSelf);
        Assert.False(set.ModeSwitcherDrive.Wired().ActiveSelf);
        // The truck was moving at the switch, so it gets a second to come to rest.
        f.Host.StepSeconds(1);
        Assert.True(f.Truck.Rigidbody.Velocity.Length() < 0.5f, $"truck moves at {f.Truck.Rigidbody.Velocity}");

        f.Host.Tap(set.ModeSwitcher.Wired());
        f.Host.Step(2); // the display's mode follows the work flag a frame later
        Assert.False(f.Tow.workMode);
        Assert.Equal(GUIManager.CurrentControl.DriveControl, hud.currentControlMode);
        Assert.False(set.GuiObject.Wired().ActiveSelf);
        Assert.True(hud.driveControls.ActiveSelf);
        Assert.True(set.ModeSwitcherDrive.Wired().ActiveSelf);
    }
}
